namespace Lompat.Game.Gameplay;

/// <summary>The spider: hangs on its thread under its platform; only its animation moves it.</summary>
public class EnemyLaba : Enemy
{
    protected override void onStart() { }

    protected override void onUpdate() { }
}
