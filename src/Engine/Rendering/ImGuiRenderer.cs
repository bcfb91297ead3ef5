using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Input;
using Engine.Rendering.Gpu;
using ImGuiNET;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering;

/// <summary>A rectangle in framebuffer pixels, origin top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>One draw of a Dear ImGui frame: a run of <see cref="ImGuiDrawFrame.Indices"/>, its texture and its clip.</summary>
public readonly record struct ImGuiDrawCommand(int IndexStart, int IndexCount, nint TextureId, PixelRect Scissor);

/// <summary>
/// A Dear ImGui frame flattened into one vertex array, one index array (indices into the vertex
/// array, every list's base already added) and the draws over them. Pure data: built without a
/// GL context, drawn by <see cref="ImGuiRenderer.Draw"/>.
/// </summary>
public sealed class ImGuiDrawFrame
{
    private ImDrawVert[] _vertices = new ImDrawVert[4096];
    private int[] _indices = new int[8192];
    private readonly List<ImGuiDrawCommand> _commands = new();

    public ReadOnlySpan<ImDrawVert> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<ImGuiDrawCommand> Commands => _commands;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int FramebufferWidth { get; private set; }
    public int FramebufferHeight { get; private set; }

    /// <summary>
    /// Fills the frame from ImGui's draw data. Clip rectangles become framebuffer pixels held to
    /// the framebuffer; a draw clipped away entirely, or with nothing to draw, is left out.
    /// </summary>
    public unsafe void Build(ImDrawDataPtr data)
    {
        _commands.Clear();
        VertexCount = IndexCount = 0;
        FramebufferWidth = FramebufferHeight = 0;
        if (data.NativePtr == null || !data.Valid) return;
        var scale = data.FramebufferScale;
        if (scale.X <= 0 || scale.Y <= 0) scale = Vector2.One;
        var origin = data.DisplayPos;
        FramebufferWidth = (int)(data.DisplaySize.X * scale.X);
        FramebufferHeight = (int)(data.DisplaySize.Y * scale.Y);
        if (FramebufferWidth <= 0 || FramebufferHeight <= 0) return;
        for (int l = 0; l < data.CmdListsCount; l++)
        {
            var list = data.CmdLists[l];
            int vtxBase = VertexCount, vtxCount = list.VtxBuffer.Size, idxCount = list.IdxBuffer.Size;
            Grow(ref _vertices, VertexCount + vtxCount);
            new ReadOnlySpan<ImDrawVert>((void*)list.VtxBuffer.Data, vtxCount).CopyTo(_vertices.AsSpan(VertexCount));
            VertexCount += vtxCount;
            var idx = new ReadOnlySpan<ushort>((void*)list.IdxBuffer.Data, idxCount);
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                // Callbacks are a backend's extension point; nothing here registers any.
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                float x0 = Math.Max(0f, (clip.X - origin.X) * scale.X), y0 = Math.Max(0f, (clip.Y - origin.Y) * scale.Y);
                float x1 = Math.Min(FramebufferWidth, (clip.Z - origin.X) * scale.X), y1 = Math.Min(FramebufferHeight, (clip.W - origin.Y) * scale.Y);
                if (x1 <= x0 || y1 <= y0) continue;
                int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
                var scissor = new PixelRect(ix0, iy0, (int)MathF.Ceiling(x1) - ix0, (int)MathF.Ceiling(y1) - iy0);
                int start = IndexCount, count = (int)cmd.ElemCount;
                Grow(ref _indices, IndexCount + count);
                int offset = vtxBase + (int)cmd.VtxOffset;
                var src = idx.Slice((int)cmd.IdxOffset, count);
                for (int i = 0; i < count; i++) _indices[start + i] = offset + src[i];
                IndexCount += count;
                _commands.Add(new ImGuiDrawCommand(start, count, cmd.TextureId, scissor));
            }
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}

/// <summary>
/// Dear ImGui on the engine: one ImGui context, its font atlas as a <see cref="Texture2D"/>,
/// textures handed to ImGui by id, the engine's input fed to ImGui each frame, and the frame's
/// draw lists drawn through rlgl over the window. Everything but <see cref="Draw"/> works
/// without a window, so tools can be tested on their draw lists.
/// </summary>
/// <remarks>ImGui keeps one current context per process: one renderer at a time.</remarks>
public sealed class ImGuiRenderer : IDisposable
{
    /// <summary>The font atlas's texture id; ids of textures given by <see cref="TextureId"/> follow it.</summary>
    public const nint FontTextureId = 1;

    private nint _context;
    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<Texture2D, nint> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly ImGuiDrawFrame _frame = new();
    private bool _inFrame;

    private static readonly (KeyCode Code, ImGuiKey Key)[] KeyMap = BuildKeyMap();

    static ImGuiRenderer() => NativeLibrary.SetDllImportResolver(typeof(ImGui).Assembly, CimguiLoader.Resolve);

    /// <param name="fontFile">A TrueType file for the text (ImGui's own font when null).</param>
    /// <param name="fontPixels">The text's height in pixels.</param>
    public unsafe ImGuiRenderer(string? fontFile = null, float fontPixels = 16f)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        // Layout lives in the tool, not in a file beside the working directory.
        io.NativePtr->IniFilename = null;
        ImGui.StyleColorsDark();
        if (fontFile != null)
        {
            if (!File.Exists(fontFile)) throw new FileNotFoundException($"ImGui font {fontFile} not found", fontFile);
            io.Fonts.AddFontFromFileTTF(fontFile, fontPixels);
        }
        else io.Fonts.AddFontDefault();
        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int w, out int h, out int bpp);
        var rgba = new byte[w * h * bpp];
        Marshal.Copy(pixels, rgba, 0, rgba.Length);
        FontTexture = new Texture2D(w, h, rgba, "ImGuiFont");
        io.Fonts.SetTexID(FontTextureId);
        io.Fonts.ClearTexData();
        _textures.Add(FontTexture);
        _ids[FontTexture] = FontTextureId;
    }

    /// <summary>The font atlas (RGBA8, white glyphs with coverage in alpha).</summary>
    public Texture2D FontTexture { get; }

    /// <summary>The last finished frame's draws (after <see cref="EndFrame"/>).</summary>
    public ImGuiDrawFrame Frame => _frame;

    /// <summary>Where the engine's drawing area sits in the window (window pixels, top left): engine mouse positions count from its bottom left.</summary>
    public PixelRect Area { get; set; }

    /// <summary>ImGui wants the mouse (it is over a panel or dragging one): the scene under it should not react.</summary>
    public bool WantsMouse => Io().WantCaptureMouse;
    /// <summary>ImGui wants the keys (a text field has focus): shortcuts should not fire.</summary>
    public bool WantsKeyboard => Io().WantCaptureKeyboard;

    /// <summary>The id ImGui draws <paramref name="texture"/> with (the same id for the same texture).</summary>
    public nint TextureId(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_ids.TryGetValue(texture, out var id)) return id;
        _textures.Add(texture);
        id = _textures.Count; // ids start at 1, the font's
        _ids[texture] = id;
        return id;
    }

    /// <summary>The texture behind an id, or null for an id this renderer never gave.</summary>
    public Texture2D? TextureFor(nint id) => id >= 1 && id <= _textures.Count ? _textures[(int)id - 1] : null;

    /// <summary>
    /// Starts an ImGui frame of <paramref name="deltaSeconds"/> on a display of the window's size,
    /// with the engine's input of this frame: mouse position (mapped from the drawing area to the
    /// window), buttons, wheel, keys with their modifiers, and typed text.
    /// </summary>
    public void BeginFrame(float deltaSeconds, int windowWidth, int windowHeight)
    {
        Use();
        if (_inFrame) ImGui.EndFrame();
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = deltaSeconds > 0f && float.IsFinite(deltaSeconds) ? deltaSeconds : 1f / 60f;

        var a = Area.Width > 0 ? Area : new PixelRect(0, 0, windowWidth, windowHeight);
        var m = Engine.Input.Input.MousePosition;
        io.AddMousePosEvent(a.X + m.X, a.Y + a.Height - m.Y);
        for (int b = 0; b < 3; b++) io.AddMouseButtonEvent(b, Engine.Input.Input.GetMouseButton(b));
        float wheel = Engine.Input.Input.MouseScrollDelta.Y;
        if (wheel != 0f) io.AddMouseWheelEvent(0f, wheel);

        io.AddKeyEvent(ImGuiKey.ModCtrl, Held(KeyCode.LeftControl) || Held(KeyCode.RightControl));
        io.AddKeyEvent(ImGuiKey.ModShift, Held(KeyCode.LeftShift) || Held(KeyCode.RightShift));
        io.AddKeyEvent(ImGuiKey.ModAlt, Held(KeyCode.LeftAlt) || Held(KeyCode.RightAlt));
        foreach (var (code, key) in KeyMap)
        {
            if (Engine.Input.Input.GetKeyDown(code)) io.AddKeyEvent(key, true);
            else if (Engine.Input.Input.GetKeyUp(code)) io.AddKeyEvent(key, false);
        }
        var text = Engine.Input.Input.InputString;
        if (text.Length > 0) io.AddInputCharactersUTF8(text);

        ImGui.NewFrame();
        _inFrame = true;
    }

    private static bool Held(KeyCode k) => Engine.Input.Input.GetKey(k);

    /// <summary>Ends the frame begun by <see cref="BeginFrame"/> and flattens its draw lists into <see cref="Frame"/>.</summary>
    public void EndFrame()
    {
        Use();
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        ImGui.Render();
        _inFrame = false;
        _frame.Build(ImGui.GetDrawData());
    }

    /// <summary>
    /// Draws the last finished frame over the window through rlgl (call inside the window's
    /// drawing, after the scene and its UI). Textures go to the GPU on first use.
    /// </summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        var f = _frame;
        if (f.Commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowWidth, windowHeight, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableScissorTest();
        var verts = f.Vertices;
        var idx = f.Indices;
        foreach (var cmd in f.Commands)
        {
            var tex = TextureFor(cmd.TextureId);
            uint texId = tex != null && tex.IsAlive() ? GpuTexture.For(tex).Texture.Id : Rlgl.GetTextureIdDefault();
            Rlgl.DrawRenderBatchActive();
            var s = cmd.Scissor;
            // GL's scissor counts rows from the bottom.
            Rlgl.Scissor(s.X, windowHeight - (s.Y + s.Height), s.Width, s.Height);
            // In whole triangles, so a batch that fills up breaks between them.
            const int Chunk = 3 * 1024;
            for (int start = 0; start < cmd.IndexCount; start += Chunk)
            {
                int n = Math.Min(Chunk, cmd.IndexCount - start);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
                // after Begin: a new draw mode starts its draw on the default texture
                Rlgl.SetTexture(texId);
                for (int i = 0; i < n; i++)
                {
                    ref readonly var v = ref verts[idx[cmd.IndexStart + start + i]];
                    uint c = v.col; // packed A B G R, red in the low byte
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.pos.X, v.pos.Y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void Use()
    {
        if (_context == 0) throw new ObjectDisposedException(nameof(ImGuiRenderer));
        ImGui.SetCurrentContext(_context);
    }

    private ImGuiIOPtr Io()
    {
        Use();
        return ImGui.GetIO();
    }

    private static (KeyCode, ImGuiKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, ImGuiKey)>
        {
            (KeyCode.Escape, ImGuiKey.Escape), (KeyCode.Space, ImGuiKey.Space), (KeyCode.Return, ImGuiKey.Enter),
            (KeyCode.Backspace, ImGuiKey.Backspace), (KeyCode.Tab, ImGuiKey.Tab), (KeyCode.Delete, ImGuiKey.Delete),
            (KeyCode.Insert, ImGuiKey.Insert), (KeyCode.Home, ImGuiKey.Home), (KeyCode.End, ImGuiKey.End),
            (KeyCode.PageUp, ImGuiKey.PageUp), (KeyCode.PageDown, ImGuiKey.PageDown),
            (KeyCode.Left, ImGuiKey.LeftArrow), (KeyCode.Right, ImGuiKey.RightArrow), (KeyCode.Up, ImGuiKey.UpArrow), (KeyCode.Down, ImGuiKey.DownArrow),
            (KeyCode.Minus, ImGuiKey.Minus), (KeyCode.Equals, ImGuiKey.Equal), (KeyCode.Period, ImGuiKey.Period), (KeyCode.Comma, ImGuiKey.Comma),
            (KeyCode.LeftShift, ImGuiKey.LeftShift), (KeyCode.RightShift, ImGuiKey.RightShift),
            (KeyCode.LeftControl, ImGuiKey.LeftCtrl), (KeyCode.RightControl, ImGuiKey.RightCtrl),
            (KeyCode.LeftAlt, ImGuiKey.LeftAlt), (KeyCode.RightAlt, ImGuiKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, ImGuiKey._0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, ImGuiKey.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        if (_context == 0) return;
        if (ImGui.GetCurrentContext() == _context) ImGui.SetCurrentContext(0);
        ImGui.DestroyContext(_context);
        _context = 0;
        _textures.Clear();
        _ids.Clear();
    }
}

/// <summary>
/// Loads ImGui.NET's native library. Its Linux build links two symbols at glibc 2.38 versions
/// (<c>fmodf</c>, and <c>sscanf</c> under its C23 name) that older systems lack though they have
/// the same functions: there a copy is loaded whose references to versions newer than the
/// running glibc are made unversioned (bound to the system's default version) and whose C23
/// scanf names are the C99 ones, which behave the same for the formats ImGui parses.
/// </summary>
internal static class CimguiLoader
{
    private const string Library = "cimgui";

    public static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(name, assembly, searchPath, out var handle)) return handle;
        if (!OperatingSystem.IsLinux() || GlibcVersion() is not { } glibc) return IntPtr.Zero;
        var shipped = new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so"), Path.Combine(AppContext.BaseDirectory, "libcimgui.so") }
            .FirstOrDefault(File.Exists);
        if (shipped == null) return IntPtr.Zero;
        var bytes = File.ReadAllBytes(shipped);
        if (!ForGlibc(bytes, glibc)) return IntPtr.Zero;
        // A folder of our own (0700, fresh name) for each load: a fixed name in the shared temp
        // folder could be planted by another account and then loaded as our code.
        var folder = Directory.CreateTempSubdirectory("throwline-cimgui-");
        var copy = Path.Combine(folder.FullName, "libcimgui.so");
        try
        {
            File.WriteAllBytes(copy, bytes);
            Log.Info($"ImGui: loading {shipped} adapted to glibc {glibc}");
            return NativeLibrary.Load(copy);
        }
        finally
        {
            // once loaded the mapping stays; the file is not needed
            try { folder.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();

    private static Version? GlibcVersion()
    {
        try { return Version.TryParse(Marshal.PtrToStringAnsi(GnuGetLibcVersion()), out var v) ? v : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Rewrites an ELF64 little-endian library in place for <paramref name="glibc"/>: needed
    /// GLIBC versions newer than it become weak, the symbols bound to them unversioned, and
    /// <c>__isoc23_</c> names <c>__isoc99_</c> before 2.38. False when the file is not such a library.
    /// </summary>
    public static bool ForGlibc(byte[] elf, Version glibc)
    {
        var span = elf.AsSpan();
        if (elf.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return false;
        long shoff = BitConverter.ToInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A), shnum = BitConverter.ToUInt16(elf, 0x3C);
        long dynsym = -1, dynsymSize = 0, versym = -1, verneed = -1, dynstr = -1;
        int verneedCount = 0;
        for (int i = 0; i < shnum; i++)
        {
            long h = shoff + (long)i * shentsize;
            uint type = BitConverter.ToUInt32(elf, (int)h + 4);
            long offset = BitConverter.ToInt64(elf, (int)h + 0x18), size = BitConverter.ToInt64(elf, (int)h + 0x20);
            uint link = BitConverter.ToUInt32(elf, (int)h + 0x28), info = BitConverter.ToUInt32(elf, (int)h + 0x2C);
            switch (type)
            {
                case 11: // SHT_DYNSYM
                    dynsym = offset; dynsymSize = size;
                    dynstr = BitConverter.ToInt64(elf, (int)(shoff + link * shentsize) + 0x18);
                    break;
                case 0x6fffffff: versym = offset; break;                       // SHT_GNU_versym
                case 0x6ffffffe: verneed = offset; verneedCount = (int)info; break; // SHT_GNU_verneed
            }
        }
        if (dynsym < 0 || versym < 0 || verneed < 0 || dynstr < 0) return false;
        string Str(long at) { int end = Array.IndexOf(elf, (byte)0, (int)at); return System.Text.Encoding.ASCII.GetString(elf, (int)at, end - (int)at); }

        var newer = new HashSet<ushort>();
        long vn = verneed;
        for (int n = 0; n < verneedCount; n++)
        {
            int count = BitConverter.ToUInt16(elf, (int)vn + 2);
            long aux = vn + BitConverter.ToUInt32(elf, (int)vn + 8);
            for (int a = 0; a < count; a++)
            {
                var name = Str(dynstr + BitConverter.ToUInt32(elf, (int)aux + 8));
                if (name.StartsWith("GLIBC_", StringComparison.Ordinal) && Version.TryParse(name[6..], out var v) && v > glibc)
                {
                    newer.Add(BitConverter.ToUInt16(elf, (int)aux + 6));
                    BitConverter.TryWriteBytes(span.Slice((int)aux + 4, 2), (ushort)(BitConverter.ToUInt16(elf, (int)aux + 4) | 2)); // VER_FLG_WEAK
                }
                aux += BitConverter.ToUInt32(elf, (int)aux + 12);
            }
            vn += BitConverter.ToUInt32(elf, (int)vn + 12);
        }
        bool c23Missing = glibc < new Version(2, 38);
        var c23 = "__isoc23_"u8;
        for (long i = 0, count = dynsymSize / 24; i < count; i++)
        {
            long sym = dynsym + i * 24;
            ushort shndx = BitConverter.ToUInt16(elf, (int)sym + 6);
            if (shndx != 0) continue; // only what the library takes from others
            long vs = versym + i * 2;
            if (newer.Contains((ushort)(BitConverter.ToUInt16(elf, (int)vs) & 0x7fff)))
                BitConverter.TryWriteBytes(span.Slice((int)vs, 2), (ushort)1); // VER_NDX_GLOBAL
            long name = dynstr + BitConverter.ToUInt32(elf, (int)sym);
            if (c23Missing && span.Slice((int)name).StartsWith(c23)) "99"u8.CopyTo(span.Slice((int)name + 6));
        }
        return true;
    }
}
