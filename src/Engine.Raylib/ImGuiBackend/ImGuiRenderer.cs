// ImGuiRenderer: Dear ImGui (through ImGui.NET) drawn in the raylib window.
//
// Configuration: one ImGui context per renderer, DejaVu Sans at FontPixels with Latin, Latin-1,
// Cyrillic and general punctuation glyphs (the workbench speaks Russian); no imgui.ini is written.
// Dependencies: ImGui.NET's native cimgui library; raylib's rlgl for textures, vertices and scissor.
// Frame: the caller feeds input (ImGuiInput), calls NewFrame, builds its windows, and calls
// Render from inside the renderer's overlay, where the screen's default 2D state is set.
// Drawing: each command list goes as rlgl triangles with its texture, clipped by a scissor
// rectangle per command; ImGui's 16-bit indices and vertex offsets are honoured.
// Textures: the font atlas and any picture the UI shows (LoadTexture, by file path, cached)
// are raylib textures whose GL ids are ImGui's texture ids.
// Limits: no multi-viewport, no gamepads, no custom draw callbacks (they are skipped).
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using ImGuiNET;
using Raylib_cs;

namespace Engine.RaylibBackend.ImGuiBackend;

public sealed unsafe class ImGuiRenderer : IDisposable
{
    public const float FontPixels = 16f;

    // Pairs of first and last code points, zero-terminated; kept alive as long as the atlas.
    static readonly ushort[] GlyphRanges =
    {
        0x0020, 0x00FF, // Basic Latin, Latin-1
        0x0400, 0x052F, // Cyrillic and its supplement
        0x2010, 0x205E, // dashes, quotes, bullet, ellipsis
        0x2116, 0x2116, // numero sign
        0x2190, 0x2193, // arrows
        0x2212, 0x2212, // minus sign
        0x2264, 0x2265, // less-than or equal, greater-than or equal (the evaluation's requirements)
        0x25B2, 0x25BC, // triangles
        0,
    };

    readonly IntPtr context;
    readonly IntPtr rangesMemory;
    readonly Dictionary<string, (IntPtr Id, int Width, int Height)> pictures = new(StringComparer.Ordinal);
    Texture2D fontTexture;
    bool disposed;

    public ImGuiRenderer(string fontFile)
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        ImGui.StyleColorsDark();
        ImGuiStylePtr style = ImGui.GetStyle();
        style.WindowRounding = 3f;
        style.FrameRounding = 2f;

        rangesMemory = Marshal.AllocHGlobal(GlyphRanges.Length * sizeof(ushort));
        fixed (ushort* r = GlyphRanges) Buffer.MemoryCopy(r, (void*)rangesMemory, GlyphRanges.Length * sizeof(ushort), GlyphRanges.Length * sizeof(ushort));
        if (File.Exists(fontFile))
        {
            ImFontConfigPtr config = ImGuiNative.ImFontConfig_ImFontConfig();
            config.OversampleH = 2;
            config.OversampleV = 1;
            io.Fonts.AddFontFromFileTTF(fontFile, FontPixels, config, rangesMemory);
            config.Destroy();
        }
        else
        {
            Log.Error($"ImGui: font '{fontFile}' not found; the built-in font has no Cyrillic glyphs");
            io.Fonts.AddFontDefault();
        }
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        io.Fonts.SetTexID((IntPtr)fontTexture.Id);
        io.Fonts.ClearTexData();
        ImGuiClipboard.Install(io);
    }

    /// <summary>Starts an ImGui frame for a screen of this size; input must have been fed before.</summary>
    public void NewFrame(int width, int height, float deltaSeconds)
    {
        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        io.DeltaTime = deltaSeconds > 0 ? deltaSeconds : 1f / 60f;
        ImGui.NewFrame();
    }

    /// <summary>A picture file as an ImGui texture id (loaded once); zero when it cannot be read.</summary>
    public (IntPtr Id, int Width, int Height) LoadTexture(string file)
    {
        if (pictures.TryGetValue(file, out var known)) return known;
        (IntPtr, int, int) entry = (IntPtr.Zero, 0, 0);
        if (File.Exists(file))
        {
            Texture2D t = Raylib.LoadTexture(file);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                entry = ((IntPtr)t.Id, t.Width, t.Height);
            }
        }
        if (entry.Item1 == IntPtr.Zero) Log.Warning($"ImGui: picture '{file}' could not be loaded");
        pictures[file] = entry;
        return entry;
    }

    /// <summary>Ends the frame and draws it; call inside the window's drawing (the renderer's overlay).</summary>
    public void Render()
    {
        ImGui.SetCurrentContext(context);
        ImGui.Render();
        Draw(ImGui.GetDrawData());
    }

    /// <summary>Ends the frame without drawing (frames in which the window draws nothing).</summary>
    public void EndFrameWithoutDrawing()
    {
        ImGui.SetCurrentContext(context);
        ImGui.EndFrame();
    }

    static void Draw(ImDrawDataPtr data)
    {
        if (data.NativePtr == null || data.CmdListsCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        int screenHeight = Raylib.GetScreenHeight();
        Vector2 origin = data.DisplayPos;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            ImDrawListPtr list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                ImDrawCmdPtr cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero) continue;
                Vector4 clip = cmd.ClipRect;
                int x = (int)(clip.X - origin.X), y = (int)(clip.Y - origin.Y);
                int w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                Rlgl.EnableScissorTest();
                // GL's scissor counts rows from the bottom.
                Rlgl.Scissor(x, screenHeight - (y + h), w, h);
                Triangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Rlgl.DrawRenderBatchActive();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    static void Triangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        // rlgl starts a new draw with its default texture when the mode changes, so the texture
        // is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < count; i += 3)
        {
            // A full batch is drawn and a fresh one started with the same texture and mode.
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }
        Rlgl.End();
    }

    static void Vertex(in ImDrawVert v)
    {
        uint c = v.col;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (id, _, _) in pictures.Values)
            if (id != IntPtr.Zero) Rlgl.UnloadTexture((uint)id);
        pictures.Clear();
        if (fontTexture.Id != 0) Raylib.UnloadTexture(fontTexture);
        fontTexture = default;
        ImGui.DestroyContext(context);
        Marshal.FreeHGlobal(rangesMemory);
    }
}
