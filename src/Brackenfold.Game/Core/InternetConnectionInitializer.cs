using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>Starts watching the connection for the whole run and checks again whenever the app comes back.</summary>
public sealed class InternetConnectionInitializer : Component
{
    public InternetConnection? connection;
    /// <summary>The page to probe; read from the settings when left empty.</summary>
    public string probeAddress = "";

    private InternetConnection Connection => connection ??= InternetConnection.In(World);

    protected override void Awake()
    {
        World.DontDestroyOnLoad(gameObject);
        if (probeAddress.Length == 0) probeAddress = AppSettings.Load(World.Resources.Texts, World.Log).connectionProbeUrl;
        Connection.Configure(World, probeAddress);
        Connection.StartChecking();
        World.ApplicationFocus += OnFocus;
    }

    protected override void OnDestroy() => World.ApplicationFocus -= OnFocus;

    private void OnFocus(bool focused)
    {
        if (focused) _ = Connection.Check();
    }
}
