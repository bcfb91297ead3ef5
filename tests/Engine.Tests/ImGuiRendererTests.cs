using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using ImGuiNET;

namespace Engine.Tests;

/// <summary>Dear ImGui frames built headless: the flattened draw lists and the input fed from the engine's.</summary>
public sealed class ImGuiRendererTests : EngineTestBase
{
    private readonly ImGuiRenderer _gui = new();

    public override void Dispose()
    {
        _gui.Dispose();
        base.Dispose();
    }

    private static void Feed(Vector2 engineMouse, bool left = false, string? text = null, params KeyCode[] keys) =>
        Engine.Input.Input.Feed(new RawInput { MousePosition = engineMouse, LeftButton = left, Text = text, KeysHeld = keys });

    [Fact]
    public void A_frame_flattens_into_draws_within_their_vertices_textures_and_clips()
    {
        var icon = new Texture2D(4, 4, "Icon");
        nint iconId = _gui.TextureId(icon);
        Assert.Equal(iconId, _gui.TextureId(icon));
        Assert.NotEqual(ImGuiRenderer.FontTextureId, iconId);

        Vector2 childMin = default, childMax = default;
        Feed(new Vector2(-100, -100));
        for (int frame = 0; frame < 2; frame++) // the first frame lays out, the second draws at the settled size
        {
            _gui.BeginFrame(1f / 60f, 800, 600);
            ImGui.SetNextWindowPos(new Vector2(20, 30));
            ImGui.SetNextWindowSize(new Vector2(300, 240));
            ImGui.Begin("Panel");
            ImGui.Button("Press");
            ImGui.Image(iconId, new Vector2(32, 32));
            ImGui.BeginChild("clipped", new Vector2(120, 60), ImGuiChildFlags.Borders);
            for (int i = 0; i < 40; i++) ImGui.Text($"a line far too long for the child to show whole, number {i}");
            ImGui.EndChild();
            childMin = ImGui.GetItemRectMin();
            childMax = ImGui.GetItemRectMax();
            ImGui.End();
            // a window hanging off the top left of the screen
            ImGui.SetNextWindowPos(new Vector2(-50, -40));
            ImGui.SetNextWindowSize(new Vector2(200, 100));
            ImGui.Begin("Off the edge");
            ImGui.Text("half out");
            ImGui.End();
            _gui.EndFrame();
        }

        var f = _gui.Frame;
        Assert.Equal((800, 600), (f.FramebufferWidth, f.FramebufferHeight));
        Assert.NotEmpty(f.Commands);
        int covered = 0;
        foreach (var c in f.Commands)
        {
            Assert.True(c.IndexCount > 0 && c.IndexCount % 3 == 0, $"a draw of {c.IndexCount} indices");
            Assert.Equal(covered, c.IndexStart); // draws run over the indices in order, none skipped
            covered += c.IndexCount;
            foreach (var i in f.Indices.Slice(c.IndexStart, c.IndexCount)) Assert.InRange(i, 0, f.VertexCount - 1);
            Assert.NotNull(_gui.TextureFor(c.TextureId));
            var s = c.Scissor;
            Assert.True(s.X >= 0 && s.Y >= 0 && s.Width > 0 && s.Height > 0 && s.X + s.Width <= 800 && s.Y + s.Height <= 600, $"scissor {s}");
        }
        Assert.Equal(f.IndexCount, covered);
        Assert.Contains(f.Commands, c => c.TextureId == iconId);
        Assert.Same(icon, _gui.TextureFor(iconId));
        Assert.Null(_gui.TextureFor(99));

        // The child's text is clipped to the child: some draw's scissor lies inside its rectangle.
        Assert.Contains(f.Commands, c => c.Scissor.X >= childMin.X - 1 && c.Scissor.Y >= childMin.Y - 1
            && c.Scissor.X + c.Scissor.Width <= childMax.X + 1 && c.Scissor.Y + c.Scissor.Height <= childMax.Y + 1
            && c.Scissor.Height < 60 + 2);
        // Text vertices below the child's bottom exist (ImGui emits them) but the child's scissor cuts them.
        Assert.Contains(f.Vertices.ToArray(), v => v.pos.Y > childMax.Y + 20 && v.pos.X < childMax.X);
        // The window off the edge is held to the framebuffer, not given a negative scissor.
        Assert.Contains(f.Commands, c => c.Scissor.X == 0 && c.Scissor.Y == 0);

        // The font atlas is a texture the renderer can upload: white glyphs with coverage in alpha.
        var font = _gui.TextureFor(ImGuiRenderer.FontTextureId)!;
        Assert.Same(_gui.FontTexture, font);
        Assert.True(font.Width > 0 && font.Height > 0);
    }

    [Theory]
    [InlineData("2.36", true)]  // Debian 12: the copy is adapted
    [InlineData("2.38", false)] // what the library was linked against: nothing to change
    public void The_native_library_is_adapted_only_for_a_glibc_older_than_it_was_linked_against(string glibc, bool changed)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so");
        var original = File.ReadAllBytes(shipped);
        var bytes = (byte[])original.Clone();
        Assert.True(CimguiLoader.ForGlibc(bytes, Version.Parse(glibc)));
        Assert.Equal(!changed, bytes.AsSpan().SequenceEqual(original));
        // the dynamic symbol takes the C99 name (the static symbol table keeps the old one, unread by the loader)
        Assert.Equal(changed, bytes.AsSpan().IndexOf("__isoc99_sscanf"u8) >= 0);
        Assert.Equal(original.Length, bytes.Length);
        Assert.False(CimguiLoader.ForGlibc(new byte[100], Version.Parse(glibc))); // not a library: left alone
    }

    [Fact]
    public void The_engines_mouse_and_keys_work_the_panels()
    {
        // The drawing area sits 100 px in and 50 px down in a 900×700 window; engine positions count from its bottom left.
        _gui.Area = new PixelRect(100, 50, 450, 600);
        static Vector2 EngineAt(float wx, float wy) => new(wx - 100, 50 + 600 - wy);
        Vector2 buttonCentre = default;
        bool clicked = false;
        string name = "";
        Vector2 fieldCentre = default, numberCentre = default;
        float number = 0f;

        void UiFrame()
        {
            _gui.BeginFrame(1f / 60f, 900, 700);
            ImGui.SetNextWindowPos(new Vector2(10, 10));
            ImGui.SetNextWindowSize(new Vector2(260, 160));
            ImGui.Begin("Tools");
            if (ImGui.Button("Go", new Vector2(80, 30))) clicked = true;
            buttonCentre = (ImGui.GetItemRectMin() + ImGui.GetItemRectMax()) / 2;
            ImGui.InputText("name", ref name, 32);
            fieldCentre = (ImGui.GetItemRectMin() + ImGui.GetItemRectMax()) / 2;
            ImGui.InputFloat("number", ref number);
            numberCentre = (ImGui.GetItemRectMin() + ImGui.GetItemRectMax()) / 2;
            ImGui.End();
            _gui.EndFrame();
        }

        Feed(new Vector2(400, 300));
        UiFrame();
        Assert.False(_gui.WantsMouse); // over the scene, not a panel
        var at = EngineAt(buttonCentre.X, buttonCentre.Y);
        Feed(at); UiFrame();
        Assert.Equal(buttonCentre, ImGui.GetIO().MousePos);
        Assert.True(_gui.WantsMouse);
        Feed(at, left: true); UiFrame();
        Assert.False(clicked); // a button clicks on release
        Feed(at); UiFrame();
        Assert.True(clicked);

        // Typing into a field: a click gives it focus, text and Backspace edit it.
        var field = EngineAt(fieldCentre.X, fieldCentre.Y);
        Feed(field, left: true); UiFrame();
        Feed(field); UiFrame();
        Feed(field, text: "Boss"); UiFrame();
        Feed(field, text: "ee"); UiFrame();
        Feed(field, keys: KeyCode.Backspace); UiFrame();
        Feed(field); UiFrame();
        Assert.Equal("Bosse", name);
        Assert.True(_gui.WantsKeyboard);
        // A number field parses what is typed (ImGui reads it with the C library's scanf).
        var numberAt = EngineAt(numberCentre.X - 40, numberCentre.Y);
        Feed(numberAt, left: true); UiFrame();
        Feed(numberAt); UiFrame();
        Feed(numberAt, keys: [KeyCode.LeftControl, KeyCode.A]); UiFrame();
        Feed(numberAt, text: "-2.5"); UiFrame();
        Feed(numberAt, keys: KeyCode.Return); UiFrame();
        Feed(numberAt); UiFrame();
        Assert.Equal(-2.5f, number);

        // Modifiers come through, so a tool can read Ctrl+Z.
        bool undo = false;
        Feed(new Vector2(400, 300), keys: [KeyCode.LeftControl]);
        _gui.BeginFrame(1f / 60f, 900, 700); _gui.EndFrame();
        Feed(new Vector2(400, 300), keys: [KeyCode.LeftControl, KeyCode.Z]);
        _gui.BeginFrame(1f / 60f, 900, 700);
        undo = ImGui.GetIO().KeyCtrl && ImGui.IsKeyPressed(ImGuiKey.Z);
        _gui.EndFrame();
        Assert.True(undo);
    }
}
