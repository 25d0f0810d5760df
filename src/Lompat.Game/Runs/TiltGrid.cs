using Lompat.Engine;

namespace Lompat.Game.Runs;

/// <summary>
/// The grid a daily climb puts an analogue tilt (a gamepad, a script, the bot) on before the
/// character moves by it: whole steps of 1/512 of the keyboard's full tilt. A step is 0.2 % of the
/// full speed, far below what a hand on a stick can hold steady, and a recording then stores small
/// whole numbers instead of a new float every frame.
/// </summary>
public static class TiltGrid
{
    /// <summary>Steps from level to the full tilt either way.</summary>
    public const int Steps = 512;

    // The full tilt over a power of two is exact, so full steps give the keyboard's full tilt to the bit.
    private const float Step = KeyboardTilt.MaxTilt / Steps;

    /// <summary>The tilt of a whole number of steps; the recorder and the reader both make it here.</summary>
    public static float Value(int steps) => steps * Step;

    /// <summary>The nearest step to a tilt, held within the full tilt either way (NaN is level).</summary>
    public static int StepsOf(float tilt) =>
        float.IsNaN(tilt) ? 0 : (int)MathF.Round(Math.Clamp(tilt, -KeyboardTilt.MaxTilt, KeyboardTilt.MaxTilt) / Step);

    /// <summary>The step count of a tilt that lies on the grid, or null when it lies between steps.</summary>
    public static int? ExactSteps(float tilt)
    {
        var nearest = MathF.Round(tilt / Step);
        if (!(Math.Abs(nearest) <= 1 << 30))
        {
            return null;
        }

        var steps = (int)nearest;
        return BitConverter.SingleToInt32Bits(Value(steps)) == BitConverter.SingleToInt32Bits(tilt) ? steps : null;
    }
}
