using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.MapRewards;

/// <summary>How one flying reward icon looks and moves from the level just won to its button.</summary>
public readonly record struct MapFlightLook(string Name, string Sprite, float Spacing, float Size, float Gap, float Seconds, float Arc, bool Spins, bool TakesTaps);

/// <summary>
/// A reward icon flying from the level just won (or the map's middle) to a button at the map's
/// side, over everything on the map: the star chest's stars and the streak's candies share it.
/// </summary>
public static class MapFlight
{
    public static void FromWonLevel(World world, LevelScene? map, RectTransform? target, int i, MapFlightLook look, Action? landed = null)
    {
        var canvas = map?.canvas;
        if (map == null || canvas == null || target == null) return;
        var from = map.prevButton?.GetComponent<RectTransform>() is { } b ? b.canvasRect.center : canvas.GetComponent<RectTransform>()!.rect.center;
        var to = target.canvasRect.center;
        var icon = UiKit.Icon(world, look.Name, canvas.transform, look.Sprite, from + new Vector2((i - 1) * look.Spacing, 0), new Vector2(look.Size, look.Size), Vector2.Zero);
        if (!look.TakesTaps) icon.raycastTarget = false;
        var go = icon.gameObject;
        var rt = UiKit.Rect(go);
        var start = rt.anchoredPosition;
        var arc = look.Arc;
        var spins = look.Spins;
        go.transform.localScale = new Vector3(0.2f, 0.2f, 1);
        world.Tweens.Sequence(go)
            .AppendInterval(look.Gap * i)
            .Append(() => world.Tweens.Scale(go, 1.2f, 0.15f, Ease.OutBack))
            .Append(() => world.Tweens.Value(go, 0, 1, look.Seconds - 0.15f, t =>
            {
                // An arc up and over to the button, shrinking as it lands.
                rt.anchoredPosition = Vector2.Lerp(start, to, t) + new Vector2(0, -arc * MathF.Sin(t * MathF.PI));
                if (spins) go.transform.localRotation = 360 * t;
                var s = 1.2f - 0.6f * t;
                go.transform.localScale = new Vector3(s, s, 1);
            }, Ease.InOutQuad))
            .AppendCallback(() =>
            {
                landed?.Invoke();
                world.Destroy(go);
            })
            .Play();
    }
}
