using Brackenfold.Engine.Logging;

namespace Brackenfold.Game.Common.Levels;

/// <summary>For readers built without a log, like the shipped build's logger that drops its lines.</summary>
internal sealed class DiscardLog : ILog
{
    public static readonly DiscardLog Instance = new();
    public void Info(string message) { }
    public void Warning(string message) { }
    public void Error(string message) { }
}
