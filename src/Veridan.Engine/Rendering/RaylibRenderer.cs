using System.Numerics;
using Raylib_cs;
using Veridan.Engine.Text;

namespace Veridan.Engine.Rendering;

/// <summary>
/// Draws a frame's DrawList with Raylib. Canvas units are multiplied by the canvas-to-window scale; text is drawn glyph by
/// glyph at the positions our own layout computed, so the window shows exactly what headless layout measured.
/// Needs an open window (a GL context) and the frame thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    static int _nextId;

    readonly FontLibrary _fonts;
    readonly GpuFont?[] _gpu;
    readonly Task<GlyphAtlas>?[] _preparing;
    readonly int[] _startSize;
    // Faces no text is expected in (the app's sizes do not name them): rasterised on a worker the first time text
    // needs them, drawn meanwhile with the upright face of the same family and weight.
    readonly bool[] _onDemand;
    readonly int[] _standIn;
    readonly int _id = Interlocked.Increment(ref _nextId);
    readonly RectF[] _clips = new RectF[32];

    Task? _trimming;
    CoverageShader? _shader;
    int _clipDepth;

    public RaylibRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _gpu = new GpuFont?[fonts.Faces.Count];
        _preparing = new Task<GlyphAtlas>?[fonts.Faces.Count];
        _startSize = new int[fonts.Faces.Count];
        Array.Fill(_startSize, AtlasSize.Default);
        _onDemand = new bool[fonts.Faces.Count];
        _standIn = StandIns(fonts);
        // Asks for the host's callback when the atlas is done, not when it was started: a closed window has let go of it.
        _atlasReady = () => AtlasReady?.Invoke();
    }

    readonly Action _atlasReady;

    /// <summary>Called from a worker when a larger atlas is ready to go up: the host wakes a resting window with it.</summary>
    public Action? AtlasReady { get; set; }

    /// <summary>Atlases replaced by larger ones rasterised on a worker.</summary>
    public int Grown { get; private set; }

    /// <summary>The longest a larger atlas took to go up in place of a smaller one, between two frames.</summary>
    public double SwapMaxMs { get; private set; }

    /// <summary>Whether atlases are still being rasterised, uploaded or given back.</summary>
    public bool Busy
    {
        get
        {
            if (_trimming != null) return true;
            for (int i = 0; i < _gpu.Length; i++)
                if (_preparing[i] != null || _gpu[i] is { Growing: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Sizes the atlases prepared from now on for the largest text each style is drawn at: sizes holds the largest
    /// font size (canvas units per em) per style, scale the window pixels per canvas unit the window opens at. A face
    /// the list does not name (a style the app does not expect to set text in, or one that only stands in for
    /// characters the others lack) gets the largest of them, and is rasterised only once text first needs it.
    /// </summary>
    public void SizeFor(IReadOnlyList<(FontStyle Style, float Size)> sizes, float scale)
    {
        if (sizes.Count == 0) return;
        float largest = 0;
        foreach (var (_, size) in sizes) largest = MathF.Max(largest, size);
        Array.Fill(_startSize, 0);
        foreach (var (style, size) in sizes)
        {
            var face = _fonts.Get(style);
            _startSize[face.Index] = Math.Max(_startSize[face.Index], AtlasSize.For(face, size * scale));
        }
        for (int i = 0; i < _startSize.Length; i++)
        {
            _onDemand[i] = _startSize[i] == 0;
            if (_onDemand[i]) _startSize[i] = AtlasSize.For(_fonts.Faces[i], largest * scale);
        }
    }

    /// <summary>For each face, the face that draws its text until its own atlas is up: the same family and weight upright.</summary>
    static int[] StandIns(FontLibrary fonts)
    {
        var standIn = new int[fonts.Faces.Count];
        for (int i = 0; i < standIn.Length; i++) standIn[i] = i;
        for (int slot = 0; slot < Enum.GetValues<Widgets.FontFamily>().Length * 4; slot++)
        {
            if ((slot & 1) == 0) continue;
            var italic = fonts.Get(FontStyle.FromSlot(slot));
            var upright = fonts.Get(FontStyle.FromSlot(slot & ~1));
            if (!upright.IsItalic) standIn[italic.Index] = upright.Index;
        }
        return standIn;
    }

    /// <summary>
    /// Each face's atlas size and the largest glyph cell drawn from it (FILE=SIZE@CELL, in pixels), the bytes they hold
    /// on the GPU, how many grew, and how many atlases the calling thread (the frame thread) rasterised itself: a face
    /// no atlas was prepared for, or characters added later. For scripts and measuring.
    /// </summary>
    public string Describe()
    {
        var line = new System.Text.StringBuilder("atlases");
        long bytes = 0;
        for (int i = 0; i < _gpu.Length; i++)
        {
            line.Append(' ').Append(_fonts.Faces[i]).Append('=');
            if (_gpu[i] is { } gpu)
            {
                line.Append(gpu.Size).Append('@').Append(MathF.Round(AtlasSize.CellOf(gpu.Face, gpu.LargestDrawn), 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                bytes += gpu.TextureBytes;
            }
            else line.Append('-');
        }
        return line.Append(System.Globalization.CultureInfo.InvariantCulture, $" texture_kib={bytes / 1024} grown={Grown} swap_max_ms={SwapMaxMs:0.00} frame_rasters={GlyphAtlas.BuiltOnThisThread}").ToString();
    }

    /// <summary>Draws the list; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, float scale, Vector2 windowSize)
    {
        var commands = list.Commands;
        PrepareGlyphs(commands);
        var shader = Shader();
        shader.Begin();
        _clipDepth = 0;
        var screen = new RectF(0, 0, windowSize.X, windowSize.Y);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    DrawRect(c, scale);
                    break;
                case DrawKind.Ring:
                    DrawRing(c, scale);
                    break;
                case DrawKind.Text:
                    if (c.Text != null) DrawText(c, c.Text, scale, _clipDepth > 0 ? _clips[_clipDepth - 1] : screen);
                    break;
                case DrawKind.PushClip:
                    PushClip(Scale(c.Rect, scale), screen);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            Raylib.EndScissorMode();
        }
        shader.End();
        foreach (var gpu in _gpu) gpu?.GrowIfNeeded(_atlasReady);
    }

    CoverageShader Shader() => _shader ??= new CoverageShader();

    static RectF Scale(RectF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    static void DrawRect(in DrawCommand c, float scale)
    {
        var r = Scale(c.Rect, scale);
        SmoothShapes.Fill(r.X, r.Y, r.Width, r.Height, c.Radius * scale, ToRaylib(c.Color));
    }

    static void DrawRing(in DrawCommand c, float scale)
    {
        var r = Scale(c.Rect, scale);
        SmoothShapes.Ring(r.X, r.Y, r.Width, r.Height, c.Radius * scale, c.Thickness * scale, ToRaylib(c.Color));
    }

    void PushClip(RectF pixels, RectF screen)
    {
        var parent = _clipDepth > 0 ? _clips[_clipDepth - 1] : screen;
        var clip = parent.Intersect(pixels);
        if (_clipDepth == _clips.Length) return;       // deeper than any screen nests; keep the outer clip
        _clips[_clipDepth++] = clip;
        ApplyScissor(clip);
    }

    void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) Raylib.EndScissorMode();
        else ApplyScissor(_clips[_clipDepth - 1]);
    }

    static void ApplyScissor(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    void DrawText(in DrawCommand c, TextLayout layout, float scale, RectF clip)
    {
        if (!ReferenceEquals(layout.Fonts, _fonts)) return;
        float s = c.Scale * scale;                      // pixels per layout unit
        float originX = c.Rect.X * scale, originY = c.Rect.Y * scale;
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        var labelTint = ToRaylib(c.Color);
        float alpha = c.Color.A;
        for (int l = 0; l < lines.Length; l++)
        {
            ref readonly var line = ref lines[l];
            float top = originY + line.Top * s, bottom = top + line.Height * s;
            // Lines of a long list outside the scroll view are skipped whole.
            if (bottom < clip.Y || top > clip.Bottom) continue;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int i = line.FirstGlyph; i < end; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (!g.Visible) continue;
                var gpu = _gpu[g.Face];
                bool own = gpu != null;
                if (!own) gpu = _gpu[_standIn[g.Face]];
                if (gpu == null || !gpu.IsValid) continue;
                int index = gpu.IndexOf(g.Codepoint);
                if (index < 0) continue;
                var tint = g.HasColor ? ToRaylib(g.Color.MultiplyAlpha(alpha)) : labelTint;
                float pixelsPerEm = g.Size * s;
                if (own && pixelsPerEm > gpu.LargestDrawn) gpu.LargestDrawn = pixelsPerEm;
                DrawGlyph(gpu, index, originX + g.X * s, originY + g.Baseline * s, pixelsPerEm, tint);
            }
        }
    }

    /// <summary>What DrawTextCodepoint does, with the atlas slot looked up in a dictionary rather than by a linear search.</summary>
    static void DrawGlyph(GpuFont gpu, int index, float penX, float baselineY, float pixelsPerEm, Raylib_cs.Color tint)
    {
        ref readonly var g = ref gpu.Glyph(index);
        float k = pixelsPerEm / gpu.CellPerEm;           // window pixels per atlas pixel
        const float pad = GlyphAtlas.Padding;
        float top = baselineY - gpu.BaselineFromTop * k;
        var dst = new Rectangle(penX + (g.OffsetX - pad) * k, top + (g.OffsetY - pad) * k,
                                (g.Width + 2 * pad) * k, (g.Height + 2 * pad) * k);
        var src = new Rectangle(g.X - pad, g.Y - pad, g.Width + 2 * pad, g.Height + 2 * pad);
        Raylib.DrawTexturePro(gpu.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Makes sure every face and character this frame draws is in an atlas before drawing starts, so a new character shows
    /// on the frame it first appears. Each layout is checked once after it is built.
    /// </summary>
    void PrepareGlyphs(ReadOnlySpan<DrawCommand> commands)
    {
        bool reload = false;
        for (int i = 0; i < commands.Length; i++)
        {
            var layout = commands[i].Text;
            if (commands[i].Kind != DrawKind.Text || layout == null || layout.RendererStamp == _id) continue;
            if (!ReferenceEquals(layout.Fonts, _fonts)) continue;
            var glyphs = layout.Glyphs;
            bool complete = true;
            for (int g = 0; g < glyphs.Length; g++)
            {
                if (!glyphs[g].Visible) continue;
                var gpu = _gpu[glyphs[g].Face] ?? Needed(glyphs[g].Face);
                // Its face is still being rasterised: looked at again once it is up, for the characters it lacks.
                if (gpu == null) { complete = false; continue; }
                if (gpu.IndexOf(glyphs[g].Codepoint) < 0 && gpu.Want(glyphs[g].Codepoint)) reload = true;
            }
            if (complete) layout.RendererStamp = _id;
        }
        if (!reload) return;
        foreach (var gpu in _gpu)
            if (gpu != null && gpu.NeedsReload) gpu.Reload();
    }

    /// <summary>
    /// The atlas of a face text needs and no atlas is up for: a face expected at start is uploaded now (waiting for its
    /// rasterising if need be); a face kept for when it is needed starts rasterising on a worker, and null says its
    /// text is drawn by its stand-in until <see cref="UploadNext"/> puts it up.
    /// </summary>
    GpuFont? Needed(int face)
    {
        if (!_onDemand[face]) return Obtain(face);
        if (_preparing[face] == null)
        {
            var f = _fonts.Faces[face];
            int size = _startSize[face];
            _preparing[face] = Task.Run(() =>
            {
                try { return GpuFont.Prepare(f, size); }
                finally { _atlasReady(); }
            });
        }
        return null;
    }

    /// <summary>Loads the atlases of the given faces now rather than on the frame that first draws them.</summary>
    public void Preload(params FontStyle[] styles)
    {
        foreach (var style in styles) Obtain(_fonts.Get(style).Index);
    }

    /// <summary>
    /// Starts rasterising every face's atlas (but those kept for when text needs them) on a worker thread, so that a
    /// face's first frame only uploads it (or waits for the rest of its rasterising); <see cref="UploadNext"/> uploads
    /// the others between frames, ahead of need.
    /// One worker does them one after another, upright faces (what most text is set in) first: they are ready well
    /// before the window is open, and a thread for each would compete with the opening window for the processor.
    /// </summary>
    public void PrepareInBackground()
    {
        var faces = new List<(FontFace Face, TaskCompletionSource<GlyphAtlas> Atlas)>();
        foreach (int i in Enumerable.Range(0, _gpu.Length).OrderBy(i => _fonts.Faces[i].IsItalic))
        {
            if (_gpu[i] != null || _preparing[i] != null || _onDemand[i]) continue;
            var atlas = new TaskCompletionSource<GlyphAtlas>(TaskCreationOptions.RunContinuationsAsynchronously);
            _preparing[i] = atlas.Task;
            faces.Add((_fonts.Faces[i], atlas));
        }
        if (faces.Count == 0) return;
        Task.Run(() =>
        {
            foreach (var (face, atlas) in faces)
            {
                try { atlas.SetResult(GpuFont.Prepare(face, _startSize[face.Index])); }
                catch (Exception e) { atlas.SetException(e); }
            }
        });
    }

    /// <summary>
    /// Uploads the upright faces' atlases (what most text is set in), waiting for their rasterising if need be. The
    /// window does it as it opens: its first frame then draws without uploading, and the driver has already set up what
    /// text is drawn with.
    /// </summary>
    public void UploadUpright()
    {
        for (int i = 0; i < _gpu.Length; i++)
            if (!_fonts.Faces[i].IsItalic && !_onDemand[i]) Obtain(i);
    }

    /// <summary>
    /// Uploads one atlas that was rasterised in the background: a larger one that is ready to replace a face's
    /// current atlas, or one no frame has needed yet (none is waited for). True while others are still to come, or the
    /// heap is still being trimmed after the last: each upload takes a few milliseconds, so they are spread over the
    /// frames after the first, which only uploads what it draws.
    /// </summary>
    public bool UploadNext()
    {
        if (_trimming == null)
        {
            foreach (var gpu in _gpu)
            {
                if (gpu is not { Growing: true }) continue;
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!gpu.TrySwap()) continue;
                SwapMaxMs = Math.Max(SwapMaxMs, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Grown++;
                // The rasteriser's scratch and the old texture are freed: give the pages back, as after the first uploads.
                if (!Busy) _trimming = Task.Run(NativeHeap.Trim);
                return true;
            }
        }
        if (_trimming != null)
        {
            if (!_trimming.IsCompleted) return true;
            // The trim gives back the driver's free pages with the rest. The first frame that draws more than those
            // before it faults a few of them in again, well under a millisecond in native code: not worth keeping the
            // 3-4 MiB resident for the whole run.
            _trimming = null;
            return false;
        }
        bool uploaded = false, waiting = false;
        for (int i = 0; i < _gpu.Length; i++)
        {
            if (_gpu[i] != null || _preparing[i] == null) continue;
            if (!uploaded && _preparing[i]!.IsCompleted)
            {
                Obtain(i);
                uploaded = true;
            }
            else waiting = true;
        }
        // The rasterisers' scratch and the upload copies are freed by now: give the pages back, on a worker (walking
        // the heap takes a few milliseconds).
        if (uploaded && !waiting)
        {
            _trimming = Task.Run(NativeHeap.Trim);
            return true;
        }
        return waiting;
    }

    GpuFont Obtain(int face)
    {
        if (_gpu[face] is { } ready) return ready;
        var preparing = _preparing[face];
        _preparing[face] = null;
        var atlas = preparing != null ? preparing.GetAwaiter().GetResult() : GpuFont.Prepare(_fonts.Faces[face], _startSize[face]);
        return _gpu[face] = new GpuFont(atlas, Shader().IsValid);
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _shader?.Dispose();
        _shader = null;
        for (int i = 0; i < _gpu.Length; i++)
        {
            _gpu[i]?.Dispose();
            _gpu[i] = null;
        }
    }
}
