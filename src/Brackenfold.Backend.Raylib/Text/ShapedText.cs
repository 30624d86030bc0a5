using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>Right-to-left texts, shaped before drawing.</summary>
public sealed class ShapedText : IRightToLeftText, IDisposable
{
    public static ShapedText? TryCreate(string fontPath, Action<string> log) => null;

    public void Draw(QuadBatch batch, Engine.UI.Text label, in Matrix3x2 toView, float left, float top, float width, float height, float alpha) { }
    public void Purge() { }
    public void Dispose() { }
}
