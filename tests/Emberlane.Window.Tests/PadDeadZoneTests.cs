using System.Numerics;
using Emberlane.Engine.Raylib.Input;

namespace Emberlane.Window.Tests;

/// <summary>The window's controller sticks: a worn stick resting off centre reads as rest, and past the dead zone the full travel is kept.</summary>
public sealed class PadDeadZoneTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.1f, 0.1f, 0f)]       // 0.14 from centre: still rest
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.575f, 0f, 0.5f)]     // half way between the dead zone and the edge
    [InlineData(2f, 0f, 1f)]           // a reading past the edge is held to it
    public void A_stick_reads_rest_inside_the_dead_zone_and_its_travel_stretched_over_the_rest(float x, float y, float length)
    {
        var v = RaylibInput.DeadZone(new Vector2(x, y));
        Assert.Equal(length, v.Length(), 3);
        // the direction is the stick's own
        if (length > 0) Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(new Vector2(x, y))) > 0.999f);
    }
}
