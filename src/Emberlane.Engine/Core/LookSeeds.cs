namespace Emberlane.Engine;

/// <summary>
/// A loop's counter of seeds for looks and sounds that should differ from one object to the next
/// (a fire's flicker, where a loop starts): taken from here rather than from the game's random
/// draws, so lighting a fire never shifts what else is drawn, and each loop counts on its own.
/// </summary>
public sealed class LookSeeds : EngineService
{
    uint _state = 0x2545F491u;

    /// <summary>The next seed, in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state >> 8) / (float)(1 << 24);
    }
}
