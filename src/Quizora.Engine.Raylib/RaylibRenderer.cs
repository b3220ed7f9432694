using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Rendering;
using Quizora.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;

namespace Quizora.Engine.Raylib;

/// <summary>
/// Draws the host's canvases into the window: each canvas in sort order, its tree depth first (later
/// siblings on top), images as triangles through the batch, masks as nested scissor rectangles, canvas
/// groups multiplying the alpha below them. Converts the engine's y-up world to the screen's y-down here.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly ImageMesh _imageMesh = new();
    private readonly MeshBuilder _mesh = new();
    private readonly List<Component> _components = [];
    private readonly List<(string Path, Action<string?> Done)> _captures = [];
    private uint _whiteTexture;
    private bool _noDefaultFont;
    private uint _solidTexture;
    private Vector2 _solidUv;
    private bool _emitSolid;
    private Vector2 _emitSolidUv;

    /// <summary>The colour behind everything (and in the letterbox bars when a canvas sets no backdrop).</summary>
    public Color ClearColor { get; set; } = new(0.06f, 0.05f, 0.12f);

    /// <summary>Triangles sent in the last frame.</summary>
    public int LastFrameTriangles { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="done"/> gets null or an error text.</summary>
    public void CaptureNextFrame(string path, Action<string?> done) => _captures.Add((path, done));

    public void Render(GameHost host)
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(ClearColor));
        Rlgl.DisableBackfaceCulling();
        if (_whiteTexture == 0)
            _whiteTexture = Rlgl.GetTextureIdDefault();
        ResolveSolidTexture();
        LastFrameTriangles = 0;

        _ring = host.Services.Get<Input.InputSystem>() is { } input ? (input.FocusRingTarget, input.FocusRing) : default;
        var canvases = host.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            DrawCanvas(canvases[i], host.ScreenSize);

        if (_captures.Count > 0)
            SaveCaptures();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    private void DrawCanvas(Canvas canvas, Vector2 screen)
    {
        var area = canvas.ScreenRect;
        if (canvas.Backdrop is { } backdrop)
            DrawLetterbox(area, screen, backdrop);

        // Canvas-local space to screen pixels: scale, flip y, move the canvas centre to its place on screen.
        var toScreen = Matrix3x2.CreateScale(canvas.Scale, -canvas.Scale) * Matrix3x2.CreateTranslation(area.Center.X, area.Center.Y);
        var clip = new Rect(0, 0, screen.X, screen.Y);
        _ringPlaced = false;
        DrawNode(canvas.Transform, toScreen, 1f, clip, canvas);
        if (_ringPlaced)
            DrawFocusRing();
        EndClip();
    }

    private void DrawNode(Transform node, Matrix3x2 parentToScreen, float alpha, Rect clip, Canvas canvas)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveInHierarchy)
            return;
        // A nested canvas draws in its own pass, in its own sort order.
        if (node != canvas.Transform && gameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            return;

        var toScreen = node == canvas.Transform ? parentToScreen : node.LocalMatrix * parentToScreen;
        var components = gameObject.Components;
        Mask? mask = null;
        InputField? focusedField = null;
        // A widget dimmed by a group of its own (a button not yet usable) still shows its focus plainly.
        var alphaAbove = alpha;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha *= group.Alpha;
                    break;
                case Mask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
                case InputField { IsFocused: true } field:
                    focusedField = field;
                    break;
            }
        }
        if (alpha <= 0.001f)
            return;
        if (_ring.Target is { } ringTarget && ReferenceEquals(ringTarget.GameObject, gameObject))
            PlaceFocusRing(toScreen, alphaAbove, clip);

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { IsActiveAndEnabled: true } graphic when mask is null || mask.ShowMaskGraphic:
                    DrawGraphic(graphic, toScreen, alpha);
                    break;
                case Particles.ParticleSystem { IsActiveAndEnabled: true } particles:
                    DrawParticles(particles, toScreen, alpha);
                    break;
            }
        }

        var children = node.Children;
        if (children.Count == 0)
        {
            if (focusedField is not null)
                DrawCaret(focusedField, toScreen, alpha);
            return;
        }
        var childClip = clip;
        if (mask is not null && node is RectTransform maskRect)
        {
            childClip = Intersect(clip, ScreenBounds(maskRect.Rect, toScreen));
            BeginClip(childClip);
        }
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], toScreen, alpha, childClip, canvas);
        if (focusedField is not null)
            DrawCaret(focusedField, toScreen, alpha);
        if (mask is not null)
            BeginClip(clip);
    }

    private void DrawGraphic(Graphic graphic, Matrix3x2 toScreen, float alpha)
    {
        if (graphic.Transform is not RectTransform rect)
            return;
        var tint = graphic.Tint;
        tint = tint with { A = tint.A * alpha };
        switch (graphic)
        {
            case Image image:
                _mesh.Clear();
                _imageMesh.Build(image, rect.Rect, _mesh);
                if (image.Sprite is { } sprite)
                    Emit(_mesh, toScreen, _textures.IdOf(sprite.Texture), tint);
                else
                    Emit(_mesh, toScreen, _solidTexture, tint, _solidUv);
                break;
            case TextLabel label:
                DrawText(label, rect, toScreen, tint);
                break;
        }
    }

    /// <summary>
    /// Sends triangles to the batch. With <paramref name="solidUv"/>, every vertex samples that one texel
    /// (an opaque white one), so plain shapes share the text atlas instead of switching textures.
    /// </summary>
    private void Emit(MeshBuilder mesh, Matrix3x2 toScreen, uint texture, Color tint, Vector2? solidUv = null)
    {
        var vertices = mesh.Vertices;
        if (vertices.Length == 0)
            return;
        _emitSolid = solidUv.HasValue;
        _emitSolidUv = solidUv.GetValueOrDefault();
        LastFrameTriangles += vertices.Length / 3;
        var offset = 0;
        while (offset < vertices.Length)
        {
            // Triangles go out as quads with a repeated last corner: the batch aligns texture switches to
            // groups of four, which corrupts plain triangle runs that follow other drawing.
            var run = Math.Min(vertices.Length - offset, 6 * 256);
            Rlgl.CheckRenderBatchLimit(run / 3 * 4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            var end = offset + run;
            for (var i = offset; i < end;)
            {
                // Two triangles that make a quad (a, b, c) + (a, c, d) go out as that one quad.
                if (i + 5 < end && vertices[i + 3] == vertices[i] && vertices[i + 4] == vertices[i + 2])
                {
                    EmitVertex(vertices[i], toScreen, tint);
                    EmitVertex(vertices[i + 1], toScreen, tint);
                    EmitVertex(vertices[i + 2], toScreen, tint);
                    EmitVertex(vertices[i + 5], toScreen, tint);
                    i += 6;
                    continue;
                }
                EmitVertex(vertices[i], toScreen, tint);
                EmitVertex(vertices[i + 1], toScreen, tint);
                EmitVertex(vertices[i + 2], toScreen, tint);
                EmitVertex(vertices[i + 2], toScreen, tint);
                i += 3;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            offset += run;
        }
    }

    private void EmitVertex(in Vertex v, Matrix3x2 toScreen, Color tint)
    {
        var p = Vector2.Transform(v.Position, toScreen);
        var c = v.Color;
        var uv = _emitSolid ? _emitSolidUv : v.Uv;
        Rlgl.Color4ub(ToByte(c.R * tint.R), ToByte(c.G * tint.G), ToByte(c.B * tint.B), ToByte(c.A * tint.A));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Once per frame: the default family's atlas may have been rebuilt with new glyphs.</summary>
    private void ResolveSolidTexture()
    {
        _solidTexture = _whiteTexture;
        _solidUv = new Vector2(0.5f, 0.5f);
        if (_noDefaultFont)
            return;
        try
        {
            var atlas = _fonts.Get(Text.Fonts.Default, bold: false, 0);
            if (atlas.TextureId != 0)
            {
                _solidTexture = atlas.TextureId;
                _solidUv = atlas.WhiteUv;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            _noDefaultFont = true;
            Diagnostics.EngineLog.Warning($"The default font could not be loaded ({e.Message}); shapes draw on the plain white texture.");
        }
    }

    private void DrawLetterbox(Rect area, Vector2 screen, Color colour)
    {
        var c = ToRl(colour);
        if (area.X > 0.5f)
        {
            RL.DrawRectangle(0, 0, (int)MathF.Ceiling(area.X), (int)screen.Y, c);
            RL.DrawRectangle((int)MathF.Floor(area.XMax), 0, (int)MathF.Ceiling(screen.X - area.XMax), (int)screen.Y, c);
        }
        if (area.Y > 0.5f)
        {
            RL.DrawRectangle(0, 0, (int)screen.X, (int)MathF.Ceiling(area.Y), c);
            RL.DrawRectangle(0, (int)MathF.Floor(area.YMax), (int)screen.X, (int)MathF.Ceiling(screen.Y - area.YMax), c);
        }
    }

    private static Rect ScreenBounds(Rect local, Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), toScreen);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X <= min.X || max.Y <= min.Y ? new Rect(min.X, min.Y, 0, 0) : Rect.FromMinMax(min, max);
    }

    private static void BeginClip(Rect clip)
    {
        // The scissor takes whole pixels; round outwards so edges are not eaten.
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        RL.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(clip.YMax) - y);
    }

    private static void EndClip() => RL.EndScissorMode();

    private void SaveCaptures()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _captures)
            {
                string? error = null;
                try
                {
                    var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(folder))
                        Directory.CreateDirectory(folder);
                    if (!RL.ExportImage(image, path))
                        error = $"Could not write the screenshot to '{path}'.";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    error = $"Could not write the screenshot to '{path}': {e.Message}";
                }
                done(error);
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _captures.Clear();
        }
    }

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)(channel * 255f + 0.5f), 0, 255);
}
