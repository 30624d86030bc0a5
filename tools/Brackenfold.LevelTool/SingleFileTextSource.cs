using Brackenfold.Engine.Resources;

namespace Brackenfold.LevelTool;

/// <summary>Serves one file's text under whatever resource path the game would ask for.</summary>
internal sealed class SingleFileTextSource(string path, string text) : ITextSource
{
    public string ResourcePath => path;

    public string? LoadText(string requested) => requested == path ? text : null;
}
