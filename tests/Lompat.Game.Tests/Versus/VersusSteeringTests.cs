using Lompat.Engine;
using Lompat.Game.Versus;

namespace Lompat.Game.Tests.Versus;

/// <summary>What the owner tells of its steering, and where the other device wraps the character.</summary>
public class VersusSteeringTests
{
    public static TheoryData<string, float, float, float, float, float> Inputs => new()
    {
        // input, axis, where it eases to (NaN: it does not say), rate per second → told target speed, told rate
        { "a bot's thumb easing right", 0.25f, 1f, 4f, 15f, 60f },
        { "a bot's thumb easing back left", 0.5f, -0.5f, 4f, -7.5f, 60f },
        { "keys: the axis is all there is", 1f, float.NaN, 0f, 15f, 0f },
        { "an easing past the axis' end", 0.9f, 3f, 4f, 15f, 60f },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_owner_tells_where_its_steering_goes_and_the_other_device_wraps_where_the_owner_does(
        string name, float axis, float target, float rate, float toldTarget, float toldRate)
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            host.Rt.Input.Horizontal = axis;
            host.Rt.Input.HorizontalTarget = target;
            host.Rt.Input.HorizontalRate = rate;
            VersusDevice.StepUntil(() => false, 0.1, host, client);

            var told = host.Own!.GetComponent<NetworkTransform>()!;
            Assert.True(MathF.Abs(told.SideTarget - toldTarget) < 1e-3f && MathF.Abs(told.SideRate - toldRate) < 1e-3f,
                $"{name}: told {told.SideTarget} at {told.SideRate}");

            // Both views are as wide: the owner wraps once the sprite is out of the view at the side.
            var cam = client.Rt.Rendering.MainCamera!;
            client.Other!.GetComponent<SpriteRenderer>()!.TryGetBounds(out var min, out var max);
            var drawn = client.Other.GetComponent<NetworkTransform>()!;
            Assert.Equal(cam.ViewSize.X / 2 + (max.X - min.X) / 2, drawn.WrapAt, 3);
            Assert.Equal(PlayerMulti.WrapTargetX, drawn.WrapTo, 3);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }
}
