using System.Numerics;
using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>
/// The canvas as a render texture that keeps its picture from frame to frame: a new draw list redraws
/// only the areas where its commands differ from the last one drawn, so a draining ring or a moving
/// piece costs its own pixels, not the whole table's. The picture is the same as a whole redraw's:
/// every command is drawn again in order, and the scissor keeps the pixels outside the areas.
/// </summary>
internal sealed class CanvasCache : IDisposable
{
    private readonly CanvasRenderer m_Renderer;
    private readonly DrawList m_Shown = new();
    private readonly List<RectF> m_Damage = [];
    private readonly Func<DrawCommand, RectF> m_Bounds;
    private RenderTexture2D m_Target;
    private bool m_Valid;

    public CanvasCache(CanvasRenderer renderer, Vector2 canvas)
    {
        m_Renderer = renderer;
        m_Bounds = renderer.Bounds;
        m_Target = Load(canvas);
    }

    public Texture2D Texture => m_Target.Texture;

    /// <summary>Redraws of the whole canvas.</summary>
    public int WholeRedraws { get; private set; }

    /// <summary>Redraws of some areas of it.</summary>
    public int PartialRedraws { get; private set; }

    /// <summary>Canvas pixels drawn again, over all redraws.</summary>
    public double PixelsRedrawn { get; private set; }

    /// <summary>Brings the canvas to the list's picture; false when it already showed it.</summary>
    /// <param name="wholeCanvas">Redraw all of it, as a window without the cache would.</param>
    public bool Update(DrawList list, bool wholeCanvas)
    {
        WindowThread.Check();
        if (list.Canvas != new Vector2(m_Target.Texture.Width, m_Target.Texture.Height))
        {
            Raylib.UnloadRenderTexture(m_Target);
            m_Target = Load(list.Canvas);
            m_Valid = false;
        }

        if (m_Valid && list.SameAs(m_Shown))
        {
            return false;
        }

        var canvas = new RectF(0, 0, list.Canvas.X, list.Canvas.Y);
        bool partial = m_Valid && !wholeCanvas && DamageRegion.Find(m_Shown.Commands, list.Commands, m_Bounds, canvas, m_Damage);
        Raylib.BeginTextureMode(m_Target);
        if (partial)
        {
            foreach (RectF area in m_Damage)
            {
                m_Renderer.Render(list, area);
                PixelsRedrawn += area.Width * area.Height;
            }

            PartialRedraws++;
        }
        else
        {
            m_Renderer.Render(list);
            PixelsRedrawn += canvas.Width * canvas.Height;
            WholeRedraws++;
        }

        Raylib.EndTextureMode();
        m_Shown.CopyFrom(list);
        m_Valid = true;
        return true;
    }

    /// <summary>Saves the canvas as it stands.</summary>
    public bool Save(string path)
    {
        WindowThread.Check();
        return Save(m_Target, path);
    }

    /// <summary>Saves the last list drawn whole into a texture of its own: what the canvas must equal.</summary>
    public bool SaveWholeRedraw(string path)
    {
        WindowThread.Check();
        RenderTexture2D reference = Load(m_Shown.Canvas);
        Raylib.BeginTextureMode(reference);
        m_Renderer.Render(m_Shown);
        Raylib.EndTextureMode();
        bool saved = Save(reference, path);
        Raylib.UnloadRenderTexture(reference);
        return saved;
    }

    public void Dispose()
    {
        WindowThread.Check();
        Raylib.UnloadRenderTexture(m_Target);
    }

    private static RenderTexture2D Load(Vector2 canvas)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture((int)canvas.X, (int)canvas.Y);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private static bool Save(RenderTexture2D target, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        return saved;
    }
}
