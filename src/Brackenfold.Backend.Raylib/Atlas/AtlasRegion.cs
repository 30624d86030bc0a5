namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>Where one sprite sits in the atlas, in pixels of its page; padding is not included.</summary>
public readonly record struct AtlasRegion(int X, int Y, int W, int H, int Page);
