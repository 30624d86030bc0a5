namespace Brackenfold.Core;

/// <summary>
/// The language the run's texts were filled in ("en" or "ru"). The text table sits above Core, so
/// services down here (the store's dialogs) ask for the language through this seam.
/// </summary>
public interface IGameLanguage
{
    string Language { get; }
}
