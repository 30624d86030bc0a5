using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>A template's way to leave for another scene behind a colour fade.</summary>
public sealed class SceneTransition : Component
{
    public string scene = "";
    public float duration = 1f;
    public Color color = Color.Black;

    public void PerformTransition() => Transition.LoadLevel(World, scene, duration, color);
}

/// <summary>
/// Covers the screen with a colour, swaps the scene while covered, waits until every service of
/// the new scene is ready, and uncovers it. Lives on its own canvas that survives the load.
/// </summary>
public sealed class Transition : Component
{
    public const string CanvasName = "TransitionCanvas";
    public const int CanvasOrder = 1000;

    public Canvas? canvasObject;
    public Image? m_overlay;

    /// <summary>True while the screen is fully covered (tests and the overlay read it).</summary>
    public bool IsCovered { get; private set; }

    public static Transition LoadLevel(World world, string level, float duration, Color fadeColor)
    {
        var canvas = world.Find(CanvasName)?.GetComponent<Canvas>();
        if (canvas == null)
        {
            canvas = Canvas.Create(world, CanvasName, CanvasOrder);
            world.DontDestroyOnLoad(canvas.gameObject);
        }
        var go = new GameObject(world, "Transition", canvas.transform);
        go.AddComponent<RectTransform>().Stretch();
        var transition = go.AddComponent<Transition>();
        transition.canvasObject = canvas;
        transition.StartCoroutine(transition.RunFade(level, duration, fadeColor));
        return transition;
    }

    private IEnumerator RunFade(string level, float duration, Color fadeColor)
    {
        var half = Math.Max(duration / 2, 0.0001f);
        var overlay = new GameObject(World, "Fade", transform);
        overlay.AddComponent<RectTransform>().Stretch();
        // Catches taps too, so nothing is pressed on a scene that is about to go.
        m_overlay = overlay.AddComponent(new Image { color = fadeColor with { a = 0 } });

        for (var t = 0f; t < half; t += Time.unscaledDeltaTime)
        {
            m_overlay.Alpha = Math.Clamp(t / half, 0, 1);
            yield return WaitForEndOfFrame.Instance;
        }
        m_overlay.Alpha = 1;
        IsCovered = true;
        yield return WaitForEndOfFrame.Instance;

        var load = World.Scenes.LoadSceneAsync(level);
        yield return new WaitUntil(() => load.IsDone);
        foreach (var service in new SceneServices(World, level).Services())
            yield return new WaitWhile(() => !service.Initialized.IsCompleted);

        IsCovered = false;
        for (var t = 0f; t < half; t += Time.unscaledDeltaTime)
        {
            m_overlay.Alpha = 1 - Math.Clamp(t / half, 0, 1);
            yield return WaitForEndOfFrame.Instance;
        }
        m_overlay.Alpha = 0;
        yield return WaitForEndOfFrame.Instance;
        if (canvasObject != null) World.Destroy(canvasObject.gameObject);
    }
}
