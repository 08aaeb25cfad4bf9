using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Pictures of the screen over the opaque middles of controls (a button's face with its icon and
/// label, the dim and the card of a pop-up over it) that have looked the same for a few frames:
/// everything drawn there from that control up is drawn once into a picture and copied texel for
/// texel after, and nothing else is drawn there. What lies beneath an opaque middle cannot show,
/// so the world may move under it; any change to a control drawn over it draws the picture again.
/// </summary>
public sealed class StillControls : IDisposable
{
    private const int Width = (int)Platform.Camera.ScreenWidth;
    private const int Height = (int)Platform.Camera.ScreenHeight;

    /// <summary>Frames a patch must look the same before it is kept: one that keeps changing costs a picture a frame.</summary>
    internal const int SteadyFrames = 2;

    /// <summary>
    /// Smaller middles, or thinner ones (a rim), are not worth a patch: every control drawn across
    /// a patch is drawn around it in pieces, a draw each.
    /// </summary>
    internal const int MinArea = 4096;

    internal const int MinSide = 8;

    internal static bool WorthAPatch(XnaRect r) => r.Width >= MinSide && r.Height >= MinSide && r.Width * r.Height >= MinArea;

    /// <summary>The largest of the four parts of <paramref name="r"/> above, below, left and right of <paramref name="taken"/>.</summary>
    internal static XnaRect LargestOutside(XnaRect r, XnaRect taken)
    {
        var best = XnaRect.Empty;
        Consider(new XnaRect(r.Left, r.Top, r.Width, taken.Top - r.Top));
        Consider(new XnaRect(r.Left, taken.Bottom, r.Width, r.Bottom - taken.Bottom));
        Consider(new XnaRect(r.Left, r.Top, taken.Left - r.Left, r.Height));
        Consider(new XnaRect(taken.Right, r.Top, r.Right - taken.Right, r.Height));
        return best;

        void Consider(XnaRect part)
        {
            if (part.Width > 0 && part.Height > 0 && (long)part.Width * part.Height > (long)best.Width * best.Height) best = part;
        }
    }

    internal sealed class Patch
    {
        public GameObject? Owner;
        public XnaRect Area;
        public int Element;
        public int Steady;
        public bool Baked;
        public bool Seen;
        public ControlLook[] Stack = new ControlLook[8];
        public int Count;
        public DimFold Fold;

        public bool InUse => Steady >= SteadyFrames;
    }

    private readonly GraphicsDevice _device;
    private readonly List<Patch> _patches = new();
    private ControlLook[] _scratch = new ControlLook[8];
    private RenderTarget2D? _picture;

    public StillControls(GraphicsDevice device) => _device = device;

    internal List<Patch> Patches => _patches;

    internal RenderTarget2D Picture =>
        _picture ??= new RenderTarget2D(_device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>Starts a frame: every patch is unseen until <see cref="Keep"/> names it again.</summary>
    internal void BeginFrame()
    {
        foreach (var p in _patches) p.Seen = false;
    }

    /// <summary>
    /// The patch over <paramref name="area"/> of the control at <paramref name="element"/>, with the
    /// looks of the controls drawn there from it up: kept if they are those of the last frame,
    /// started again otherwise. A picture drawn with a dim folded in (<paramref name="fold"/>) is
    /// not kept for one without it, and the other way round.
    /// </summary>
    internal void Keep(GameObject owner, XnaRect area, int element, ReadOnlySpan<ControlLook> stack, DimFold fold = default)
    {
        Patch? patch = null;
        foreach (var p in _patches)
        {
            if (ReferenceEquals(p.Owner, owner) && p.Area == area && !p.Seen) { patch = p; break; }
        }
        if (patch is null)
        {
            foreach (var p in _patches)
            {
                if (p.Owner is null) { patch = p; break; }
            }
            if (patch is null)
            {
                patch = new Patch();
                _patches.Add(patch);
            }
            patch.Owner = owner;
            patch.Area = area;
            patch.Count = -1;
        }
        patch.Seen = true;
        patch.Element = element;
        if (Same(patch, stack) && patch.Fold == fold)
        {
            if (patch.Steady < SteadyFrames) patch.Steady++;
            return;
        }
        if (patch.Stack.Length < stack.Length) patch.Stack = new ControlLook[Math.Max(stack.Length, patch.Stack.Length * 2)];
        stack.CopyTo(patch.Stack);
        patch.Count = stack.Length;
        patch.Fold = fold;
        patch.Steady = 0;
        patch.Baked = false;
    }

    private static bool Same(Patch patch, ReadOnlySpan<ControlLook> stack)
    {
        if (patch.Count != stack.Length) return false;
        for (var i = 0; i < stack.Length; i++)
        {
            if (!patch.Stack[i].Same(stack[i])) return false;
        }
        return true;
    }

    /// <summary>Ends the frame's bookkeeping: patches not named this frame are let go (their part of the picture may be drawn over).</summary>
    internal void EndFrame()
    {
        foreach (var p in _patches)
        {
            if (p.Seen) continue;
            p.Owner = null;
            p.Baked = false;
            p.Steady = 0;
            p.Count = 0;
            p.Fold = default;
        }
    }

    /// <summary>A scratch list for the looks of a patch's controls, at least this long.</summary>
    internal Span<ControlLook> Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new ControlLook[Math.Max(length, _scratch.Length * 2)];
        return _scratch;
    }

    /// <summary>
    /// The rectangles of the screen left outside <paramref name="holes"/> (which do not overlap),
    /// band by band from the top, into <paramref name="into"/>; returns how many.
    /// </summary>
    internal static int Outside(ReadOnlySpan<XnaRect> holes, XnaRect screen, Span<XnaRect> into)
    {
        Span<int> edges = stackalloc int[2 + holes.Length * 2];
        var n = 0;
        edges[n++] = screen.Top;
        edges[n++] = screen.Bottom;
        foreach (var h in holes)
        {
            edges[n++] = Math.Clamp(h.Top, screen.Top, screen.Bottom);
            edges[n++] = Math.Clamp(h.Bottom, screen.Top, screen.Bottom);
        }
        edges = edges[..n];
        edges.Sort();
        var count = 0;
        for (var b = 0; b + 1 < edges.Length; b++)
        {
            int top = edges[b], bottom = edges[b + 1];
            if (bottom <= top) continue;
            var x = screen.Left;
            while (x < screen.Right)
            {
                // The hole crossing this band nearest to the right of x, if any.
                var next = screen.Right;
                var nextEnd = screen.Right;
                foreach (var h in holes)
                {
                    if (h.Top > top || h.Bottom < bottom || h.Right <= x || h.Left >= next) continue;
                    next = Math.Max(h.Left, x);
                    nextEnd = Math.Min(h.Right, screen.Right);
                }
                if (next > x) count = Add(into, count, new XnaRect(x, top, next - x, bottom - top));
                x = next >= screen.Right ? screen.Right : nextEnd;
            }
        }
        return count;
    }

    /// <summary>Adds a rectangle, joined to one of the band above that it continues straight down.</summary>
    private static int Add(Span<XnaRect> into, int count, XnaRect r)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            var above = into[i];
            if (above.Bottom < r.Top) break;
            if (above.Bottom != r.Top || above.Left != r.Left || above.Right != r.Right) continue;
            into[i] = new XnaRect(above.Left, above.Top, above.Width, above.Height + r.Height);
            return count;
        }
        into[count] = r;
        return count + 1;
    }

    /// <summary>Most rectangles <see cref="Outside"/> can give for this many holes.</summary>
    internal static int MostOutside(int holes) => (2 * holes + 1) * (holes + 1);

    public void Dispose() => _picture?.Dispose();
}
