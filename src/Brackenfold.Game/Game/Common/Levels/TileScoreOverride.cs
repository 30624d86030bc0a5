using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>A score for one kind of piece, blocker or booster in place of the default tile score.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BlockScore), "Brackenfold.Game.Common.BlockScore")]
[JsonDerivedType(typeof(BlockerScore), "Brackenfold.Game.Common.BlockerScore")]
[JsonDerivedType(typeof(BoosterScore), "Brackenfold.Game.Common.BoosterScore")]
public abstract class TileScoreOverride
{
    public int score { get; set; }
}

public sealed class BlockScore : TileScoreOverride
{
    public BlockType type { get; set; }
}

public sealed class BlockerScore : TileScoreOverride
{
    public BlockerType type { get; set; }
}

public sealed class BoosterScore : TileScoreOverride
{
    public BoosterType type { get; set; }
}

/// <summary>Camera and canvas tuning for one screen size; carried in the configuration file, not read by the game.</summary>
public sealed class ResolutionOverride
{
    public string name { get; set; } = "";
    public int width { get; set; }
    public int height { get; set; }
    public float zoomLevel { get; set; }
    public float canvasScalingMatch { get; set; }
}
