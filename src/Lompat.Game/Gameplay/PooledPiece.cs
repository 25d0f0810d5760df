namespace Lompat.Game.Gameplay;

/// <summary>
/// What a platform's enemy or star offers the generator that reuses it: its start steps, run by the
/// generator after the whole batch's platforms have run theirs (the order a fresh copy's start has),
/// and the reset of a copy taken out of the pool.
/// </summary>
internal interface IPooledPiece
{
    TemplatePool? Pool { get; set; }

    /// <summary>It may go back to the pool now: anything but an enemy the player has hit (that one goes after its effect).</summary>
    bool MayGoBack { get; }

    /// <summary>Back to the state of a fresh copy; called while the copy is still inactive.</summary>
    void Revive();

    /// <summary>The start steps; a copy begun this way skips them at its own start.</summary>
    void Begin();
}
