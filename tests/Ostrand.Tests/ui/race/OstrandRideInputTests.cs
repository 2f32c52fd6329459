using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.ui.race;

public sealed class OstrandRideInputTests : SceneTest
{
    const float R = 0.70710677f;

    public static TheoryData<Key[], float, float> Steering => new()
    {
        { new[] { Key.D }, 1f, 0f },
        { new[] { Key.Left }, -1f, 0f },
        { new[] { Key.W }, 0f, 1f },
        { new[] { Key.Down }, 0f, -1f },
        // Diagonals are unit length, not (1, 1).
        { new[] { Key.W, Key.D }, R, R },
        { new[] { Key.Down, Key.Left }, -R, -R },
        // Opposite keys cancel; a key and its arrow count once.
        { new[] { Key.A, Key.D }, 0f, 0f },
        { new[] { Key.D, Key.Right, Key.W }, R, R },
        { new[] { Key.Space }, 0f, 0f },
        { Array.Empty<Key>(), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Keys_give_a_unit_ground_direction(Key[] held, float x, float y)
    {
        foreach (var key in held) Input.Press(key);
        var input = new OstrandRideInput();
        input.Read();
        Assert.Equal(x, input.Steering.X, 5);
        Assert.Equal(y, input.Steering.Y, 5);
        Assert.Equal(held.Contains(Key.Space), input.Boost);
    }

    [Fact]
    public void Clear_drops_held_input_until_the_next_read_and_released_keys_read_as_nothing()
    {
        var input = new OstrandRideInput();
        Input.Press(Key.Up);
        Input.Press(Key.Space);
        input.Read();
        input.Clear();
        Assert.Equal((Vector2.Zero, false), (input.Steering, input.Boost));
        // The keys are still down: the next read takes them again.
        input.Read();
        Assert.Equal((new Vector2(0f, 1f), true), (input.Steering, input.Boost));
        Input.Release(Key.Up);
        Input.Release(Key.Space);
        input.Read();
        Assert.Equal((Vector2.Zero, false), (input.Steering, input.Boost));
    }

    [Fact]
    public void The_hud_reads_and_clears_through_its_ride_input()
    {
        var hud = new SceneObject("VarnoOstrand").AddComponent<OstrandHud>();
        Input.Press(Key.Right);
        Input.Press(Key.Space);
        hud.ReadInput();
        Assert.Equal(new Vector2(1f, 0f), hud.Steering);
        Assert.True(hud.Boost);
        hud.ClearInput();
        Assert.Equal(Vector2.Zero, hud.Steering);
        Assert.False(hud.Boost);
        // The controller's tests steer by writing the value.
        hud.Steering = new Vector2(0f, -1f);
        Assert.Equal(new Vector2(0f, -1f), hud.Steering);
    }
}
