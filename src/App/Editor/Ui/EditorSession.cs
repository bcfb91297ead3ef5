/*
 * Runs the level editor's window: a loop steps the engine, and two systems registered on it wrap
 * an ImGui frame around the game's. The input-phase hook begins that frame; Frame, before the
 * render, draws either the edit panels or the play panel and ends it. Panels change the level
 * through LevelEditor, and an EditorException it throws becomes a status-line message. Switching
 * between edit and play tears the engine down, so keys and buttons only raise _pendingPlay or
 * _pendingReturn, and Run acts on them between steps. A strip cell clicked in the solver panel
 * travels to the play in _cellToThrow and _cellRecord.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using App.Solver;
using Assets.Scripts.Replay;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using ImGuiNET;

namespace App.Editor.Ui;

/// <summary>
/// The level editor in a window: the level in its chapter scene in the middle (the game's portrait
/// view), Dear ImGui panels docked left and right of it, a status line of the core's messages.
/// P plays the level in the same window; Esc comes back to the edit.
/// </summary>
public sealed class EditorSession : IDisposable
{
    public const int PanelWidth = 400;
    private const float StatusHeight = 30f;

    private readonly LevelEditor _editor;
    private readonly RaylibPlatform _window;
    private readonly ImGuiRenderer _gui;
    private readonly EditorViewport _viewport;
    private readonly PropIcons _icons;
    /// <summary>
    /// Newest last: the status line shows the final entry, and Say drops the oldest one beyond 200.
    /// </summary>
    private readonly List<(string Text, bool Bad)> _messages = new();
    /// <summary>
    /// The key of the text field being typed into and its text not yet applied; both are null when
    /// no such field is active.
    /// </summary>
    private string? _typingIn, _typed;
    private EditorPlay? _play;
    /// <summary>
    /// The throw a play still has to make: set by a click on the strip, cleared once PlayFrame has
    /// thrown it, a recording replaces it, or the play ends or fails to start.
    /// </summary>
    private Drag? _cellToThrow;
    private ThrowRecord? _cellRecord;
    /// <summary>
    /// _confirmUnwinnable and _askQuit are one-shot requests that the dialogs turn into popups and
    /// clear. _solving holds whether the solve ran at the last panel draw, _scripted whether a
    /// throw's gesture still drives the mouse.
    /// </summary>
    private bool _confirmUnwinnable, _scripted, _solving, _askQuit, _quit;
    /// <summary>
    /// _savedRevision is the document revision last taken as equal to the disk; a different current
    /// revision counts as unsaved changes.
    /// </summary>
    private int _playableFrames, _savedRevision;
    private string _saveAsName = "";
    /// <summary>
    /// While this is set, Place takes the pointer instead of the viewport, so dragging a prop out
    /// of the catalogue does not also select or move something in the level.
    /// </summary>
    private CatalogueEntry? _placing;
    private Action? _inputHook, _uiHook;

    public EditorSession(LevelEditor editor, RaylibPlatform window, string fontFile)
    {
        _editor = editor;
        _window = window;
        _gui = new ImGuiRenderer(fontFile, 16f);
        // The style belongs to the current ImGui context, so the renderer has to be built before
        // it is read.
        var style = ImGui.GetStyle();
        style.WindowRounding = 0f;
        style.FrameRounding = 3f;
        _window.DrawOverWindow = (w, h) => _gui.Draw(w, h);
        _viewport = new EditorViewport(editor);
        _icons = new PropIcons(_gui);
        _savedRevision = editor.Revision;
    }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs frames until the window closes (or <paramref name="frames"/> have run); writes <paramref name="screenshot"/> at the end.</summary>
    public int Run(int? frames, string? screenshot)
    {
        // The engine must be booted and the content set up before the viewport builds the level;
        // StartPlay repeats this same order when it has to recover.
        Runtime.Boot(_window);
        ContentSetup.Install();
        EnterEdit();
        Say($"{_editor.LevelPath} (row {_editor.Row}{(_editor.IsNew ? ", new" : "")}) in {_editor.Scene}: click a prop to select it, drag to move, the ring's knob turns it; P plays");
        while (!_quit)
        {
            // closing the window with edits not saved asks first
            if (_window.QuitRequested)
            {
                if (_play == null && _editor.Revision != _savedRevision) _askQuit = true;
                else break;
            }
            // Both hooks run inside this step, so the flags that panels and keys raise in a frame
            // are handled just below, once that frame is finished.
            Runtime.Step(_window.NextFrameDelta());
            Frames++;
            if (_icons.Waiting) _icons.Collect(_window);
            // A play starts or ends by tearing the engine down: between frames, never inside one.
            if (_pendingPlay) { _pendingPlay = false; StartPlay(); }
            if (_pendingReturn) { _pendingReturn = false; EndPlay(); }
            // The count is tested after the step, so a limit of 0 still runs one frame.
            if (frames is { } n && Frames >= n) break;
        }
        if (screenshot != null)
        {
            _window.SaveScreenshot(screenshot, wholeWindow: true);
            Console.WriteLine($"screenshot written to {screenshot}");
        }
        return 0;
    }

    /// <summary>
    /// Called after the boot and again after each play, because the edit scene, the hooks and the
    /// icon renders all have to be set up on the newly started engine.
    /// </summary>
    private void EnterEdit()
    {
        _viewport.Enter();
        Hook();
        _icons.Render(_editor.Catalogue);
    }

    /// <summary>The ImGui frame goes around the game's: begun after the input poll, ended before the drawing.</summary>
    private void Hook()
    {
        // Sets the drawing area before the frame begins, since the panels later lay themselves out
        // from _gui.Area. The delegates are created once and reused at each registration.
        _inputHook ??= () =>
        {
            var (x, y, w, h) = _window.DrawingArea;
            _gui.Area = new PixelRect(x, y, w, h);
            var (ww, wh) = _window.WindowSize;
            _gui.BeginFrame(Time.UnscaledDeltaTime, ww, wh);
        };
        _uiHook ??= Frame;
        Runtime.RegisterSystem(FramePhase.Input, _inputHook);
        Runtime.RegisterSystem(FramePhase.PreRender, _uiHook);
    }

    /// <summary>
    /// The input hook has already begun an ImGui frame, so EndFrame sits in the finally and runs
    /// even when a panel throws. After an EditorException the rest of that frame's panels are
    /// skipped and the next frame draws them again.
    /// </summary>
    private void Frame()
    {
        try
        {
            if (_play != null) PlayFrame();
            else EditFrame();
        }
        catch (EditorException e) { Say(e.Message, bad: true); }
        finally
        {
            _gui.EndFrame();
        }
    }

    private bool _pendingPlay, _pendingReturn;

    // ---- editing ----

    private void EditFrame()
    {
        var area = _gui.Area;
        _viewport.Sync();
        // Shortcuts are skipped while ImGui wants the keyboard, so that a Delete or a P typed into
        // a text box edits the text and not the level. The false passed to IsKeyPressed turns key
        // repeat off: holding Ctrl+Z undoes one step.
        bool typing = _gui.WantsKeyboard;
        var io = ImGui.GetIO();
        if (!typing)
        {
            bool ctrl = io.KeyCtrl;
            if (ctrl && ImGui.IsKeyPressed(ImGuiKey.Z, false)) { if (io.KeyShift) Redo(); else Undo(); }
            else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.Y, false)) Redo();
            else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.D, false)) Duplicate();
            else if (ctrl && ImGui.IsKeyPressed(ImGuiKey.S, false)) Save(confirm: false);
            else if (ImGui.IsKeyPressed(ImGuiKey.Delete, false)) Delete();
            else if (ImGui.IsKeyPressed(ImGuiKey.G, false)) _editor.SnapEnabled = !_editor.SnapEnabled;
            else if (ImGui.IsKeyPressed(ImGuiKey.P, false)) _pendingPlay = true;
        }
        if (_placing != null) Place(area);
        else _viewport.Update(area, _gui.WantsMouse);
        _viewport.DrawOverlay(area);

        var (ww, wh) = _window.WindowSize;
        // The side panels fill what the game's view leaves free. With a window 1340 wide and a
        // view at X 400 that is 540 wide, the left one spans 0 to 400 and the right one 940 to
        // 1340.
        float left = area.X, right = area.X + area.Width;
        LeftPanels(left, wh - StatusHeight);
        RightPanels(right, ww - right, wh - StatusHeight);
        StatusLine(ww, wh);
        // The dialogs come after the panels, so a request raised by a key or button earlier in
        // this frame opens its popup in the same frame.
        ConfirmDialog();
        QuitDialog();
    }

    private void LeftPanels(float width, float height)
    {
        ImGui.SetNextWindowPos(Vector2.Zero);
        ImGui.SetNextWindowSize(new Vector2(width, height * 0.55f));
        ImGui.Begin("Props", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);
        ImGui.TextDisabled("click: into the middle of the lane; drag: onto the floor");
        float cell = 92f;
        // A row of n cells needs 92n + 6(n − 1) pixels, hence the 6 added before dividing by 98:
        // 384 pixels give 390 / 98, so 3 columns. The minimum of 1 keeps the modulo below from
        // dividing by zero in a very narrow panel.
        int columns = Math.Max(1, (int)((ImGui.GetContentRegionAvail().X + 6) / (cell + 6)));
        int i = 0;
        foreach (var entry in _editor.Catalogue)
        {
            if (i % columns != 0) ImGui.SameLine();
            i++;
            ImGui.BeginGroup();
            // The image buttons share the id "icon", so the template is pushed to tell them apart;
            // without it ImGui would mix up their clicks.
            ImGui.PushID(entry.Template);
            // A prop without a rendered icon gets a text button in its place, so it can be added
            // before its picture is there.
            bool add = _icons.For(entry.Template) is { } icon
                ? ImGui.ImageButton("icon", icon.Id, new Vector2(cell - 8, cell - 8), icon.Uv0, icon.Uv1)
                : ImGui.Button(entry.Name, new Vector2(cell, cell));
            if (ImGui.IsItemHovered() && _placing == null) ImGui.SetTooltip($"{entry.Name}\n{entry.Template}{(entry.Behaviour != null ? $"\nbehaviour: {entry.Behaviour}" : "")}\nclick: into the middle of the lane; drag: onto the floor");
            // dragged out of the panel: placed where it is let go on the floor
            if (ImGui.IsItemActive() && ImGui.IsMouseDragging(ImGuiMouseButton.Left, 6f)) _placing = entry;
            // Names up to 12 characters are kept whole; one of 13 becomes its first 10 and two
            // dots, so a label is never longer than 12.
            var label = entry.Name.Length > 12 ? entry.Name[..10] + ".." : entry.Name;
            ImGui.TextUnformatted(label);
            ImGui.PopID();
            ImGui.EndGroup();
            if (add && _placing == null) Do(() => _editor.Add(entry.Template, LaneMiddle()), $"added {entry.Name}");
        }
        ImGui.End();

        ImGui.SetNextWindowPos(new Vector2(0, height * 0.55f));
        ImGui.SetNextWindowSize(new Vector2(width, height * 0.45f));
        ImGui.Begin("Objects", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);
        if (ImGui.Button("Undo")) Undo();
        Hover($"Ctrl+Z ({_editor.UndoSteps} step(s))");
        ImGui.SameLine();
        if (ImGui.Button("Redo")) Redo();
        Hover("Ctrl+Y or Ctrl+Shift+Z");
        ImGui.SameLine();
        if (ImGui.Button("Duplicate")) Duplicate();
        Hover("Ctrl+D");
        ImGui.SameLine();
        if (ImGui.Button("Delete")) Delete();
        Hover("Delete");
        bool snap = _editor.SnapEnabled;
        if (ImGui.Checkbox("grid snap (G)", ref snap)) _editor.SnapEnabled = snap;
        ImGui.SameLine();
        float size = _editor.SnapSize;
        ImGui.SetNextItemWidth(90);
        // The setter runs inside Do so that a size the editor refuses becomes a message; the null
        // means success is silent.
        if (ImGui.InputFloat("grid", ref size, 0.05f, 0.25f, "%.2f")) Do(() => _editor.SnapSize = size, null);
        ImGui.Separator();
        ImGui.BeginChild("list");
        foreach (var o in _editor.Objects)
        {
            bool selected = o.Name == _editor.Selected;
            if (ImGui.Selectable($"{o.Name}##obj", selected)) _editor.Select(o.Name);
            ImGui.SameLine(190);
            // Shows what follows the last slash: "a/b/pan" gives "pan". Without a slash
            // LastIndexOf returns −1, so the slice starts at 0 and the whole name is shown.
            ImGui.TextDisabled(o.Template is { } t ? t[(t.LastIndexOf('/') + 1)..] : "(own)");
        }
        ImGui.EndChild();
        ImGui.End();
    }

    private void RightPanels(float x, float width, float height)
    {
        ImGui.SetNextWindowPos(new Vector2(x, 0));
        ImGui.SetNextWindowSize(new Vector2(width, height * 0.58f));
        // ImGui takes the window's identity from the part after "###", so the title can gain or
        // lose "(unsaved changes)" and still be the same window. Without it each title would be a
        // separate window with its own state.
        ImGui.Begin(_editor.Revision != _savedRevision ? $"Level {_editor.LevelPath} (unsaved changes)###Level" : $"Level {_editor.LevelPath}###Level", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);
        if (ImGui.Button("Save")) Save(confirm: false);
        Hover("Ctrl+S: writes the level and its table row");
        ImGui.SameLine();
        if (ImGui.Button("Reload"))
        {
            Do(_editor.Reload, "reloaded the level as it is on disk (Ctrl+Z brings the edits back)");
            _savedRevision = _editor.Revision;
        }
        Hover("takes the files as they are on disk now; one undo step");
        ImGui.SameLine();
        if (ImGui.Button("Save as...")) ImGui.OpenPopup("save as");
        if (ImGui.BeginPopup("save as"))
        {
            ImGui.Text($"a new level in {_editor.Scene}'s folder, with a new table row:");
            ImGui.SetNextItemWidth(220);
            // With EnterReturnsTrue the box reports true only on Enter, which then does the same
            // as the Save button. A refused save leaves the popup open, so the name can be
            // corrected.
            bool enter = ImGui.InputText("name", ref _saveAsName, 64, ImGuiInputTextFlags.EnterReturnsTrue);
            if (ImGui.Button("Save") || enter)
            {
                var result = _editor.SaveAs(_saveAsName);
                Said(result);
                if (result.Saved) ImGui.CloseCurrentPopup();
            }
            ImGui.EndPopup();
        }
        ImGui.SameLine();
        if (ImGui.Button("Play (P)")) _pendingPlay = true;
        ImGui.SameLine();
        if (ImGui.Button("Check")) Check();
        Hover("what a save would refuse, without saving");
        ImGui.SameLine();
        if (ImGui.Button("View")) _viewport.ResetCamera();
        Hover("the camera back over the start (right-drag turns it, the wheel zooms)");
        ImGui.PushItemWidth(-170f); // room for the field's name
        if (ImGui.CollapsingHeader("Selected", ImGuiTreeNodeFlags.DefaultOpen)) Selected();
        // Route returns null for a point that has no position, and such a point gets no row.
        if (ImGui.CollapsingHeader("Route", ImGuiTreeNodeFlags.DefaultOpen))
            foreach (var point in Enum.GetValues<RoutePoint>())
                if (_editor.Route(point) is { } at)
                {
                    var v = at;
                    if (Drag3(point.ToString(), ref v)) _editor.SetRoute(point, v);
                }
        // The tuning shares FieldWidget with the object fields; the owner "Bezier" is what makes
        // it label inherited values "(default)" and read live ones from the scene's placed Bezier.
        if (ImGui.CollapsingHeader("Throw tuning (scene Bezier)"))
            foreach (var f in _editor.BezierFields())
                FieldWidget("Bezier", f, (value) => _editor.SetBezier(f.Field, value), text => _editor.SetBezierText(f.Field, text));
        ImGui.PopItemWidth();
        ImGui.End();

        ImGui.SetNextWindowPos(new Vector2(x, height * 0.58f));
        ImGui.SetNextWindowSize(new Vector2(width, height * 0.42f));
        ImGui.Begin("Solver", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);
        SolverPanel();
        ImGui.End();
    }

    private void Selected()
    {
        // The selection is only a name, so the object is looked up again each frame; a name that
        // no longer finds one is treated like no selection.
        if (_editor.Selected is not { } name || _editor.Find(name) is not { } o)
        {
            ImGui.TextDisabled("nothing selected: click a prop in the view or the list");
            return;
        }
        ImGui.Text(name);
        ImGui.SameLine();
        ImGui.TextDisabled(o.Template ?? "");
        // Player and Start are exempt from the lane check. For other objects this only warns; the
        // position can still be edited.
        if (name is not ("Player" or "Start") && !_editor.Lane.Contains(o.Position))
            ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), $"outside the lane ({_editor.Lane}): a save refuses it");
        var p = o.Position;
        if (Drag3("position", ref p)) _editor.SetPosition(name, p);
        var r = o.Rotation;
        if (Drag3("rotation", ref r, 1f)) _editor.SetRotation(name, r);
        // A heading is drawn whenever it differs from the previous field's, so each component gets
        // one heading only as long as its fields come next to each other.
        string? group = null;
        foreach (var f in _editor.Fields(name))
        {
            var heading = f.Path.Length == 0 ? f.Component : $"{f.Path}: {f.Component}";
            if (heading != group)
            {
                group = heading;
                ImGui.SeparatorText(heading);
            }
            FieldWidget(name, f, value => _editor.SetField(name, f.Path, f.Component, f.Field, value), text => _editor.SetFieldText(name, f.Path, f.Component, f.Field, text));
        }
    }

    /// <summary>A vector in three drag boxes; one undo step per drag.</summary>
    private bool Drag3(string label, ref Vector3 v, float speed = 0.02f)
    {
        // The speed is the change per pixel dragged: at 0.02, 50 pixels move a position by 1,
        // while rotation passes 1 and turns by 50. Equal minimum and maximum mean no limits.
        bool changed = ImGui.DragFloat3(label, ref v, speed, 0, 0, "%.2f");
        Gesture();
        return changed;
    }

    /// <summary>Makes the drag of the last widget one undo step.</summary>
    private void Gesture()
    {
        // Both tests ask about the last widget submitted, so this must be called directly after
        // the widget, before another one is drawn.
        if (ImGui.IsItemActivated()) _editor.BeginDrag();
        if (ImGui.IsItemDeactivated()) _editor.EndDrag();
    }

    /// <summary>
    /// Picks the widget by the field's type. Numbers and checkboxes go out as JSON through set,
    /// enum names and free text through setText, and set(null) gives up the level's own value for
    /// the template's. A refused value is caught here, so the fields after it are still drawn, and
    /// the finally keeps ImGui's id stack balanced.
    /// </summary>
    private void FieldWidget(string owner, EditorField f, Action<JsonNode?> set, Action<string> setText)
    {
        ImGui.PushID($"{owner}/{f.Path}.{f.Component}.{f.Field}");
        var type = Nullable.GetUnderlyingType(f.Type) ?? f.Type;
        var label = f.Own ? f.Field : owner == "Bezier" ? $"{f.Field} (default)" : $"{f.Field} (template)";
        // unset everywhere: the value the built component starts with
        var live = f.Value == null ? LiveValue(owner, f) : null;
        try
        {
            if (type == typeof(float) || type == typeof(double))
            {
                // The value shown is the document's number, else the live component's, else 0; the
                // other typed widgets fall back in the same way.
                float v = f.Value is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : live is float lf ? lf : live is double ld ? (float)ld : 0f;
                // The drag speed is 1% of the value per pixel but at least 0.01: 50 moves by 0.5,
                // 0.2 by 0.01, and 0 can still be dragged. Rounding to 4 places keeps the noise of
                // widening a float out of the JSON: 0.1 is written as 0.1, not 0.10000000149.
                if (ImGui.DragFloat(label, ref v, Math.Max(0.01f, MathF.Abs(v) * 0.01f), 0, 0, "%.3g")) set(JsonValue.Create(Math.Round(v, 4)));
                Gesture();
            }
            else if (type == typeof(int))
            {
                int v = f.Value is JsonValue jv && jv.TryGetValue(out int n) ? n : live is int li ? li : 0;
                if (ImGui.InputInt(label, ref v)) set(JsonValue.Create(v));
            }
            else if (type == typeof(bool))
            {
                bool v = f.Value is JsonValue jv && jv.TryGetValue(out bool b) ? b : live is true;
                if (ImGui.Checkbox(label, ref v)) set(JsonValue.Create(v));
            }
            else if (type.IsEnum)
            {
                var names = Enum.GetNames(type);
                var current = f.Value is JsonValue ev && ev.TryGetValue(out string? en) ? en : live is Enum le ? le.ToString() : null;
                // The document may hold an enum as its name or its number. GetNames and GetValues
                // list members in the same order, so a number's position among the values is also
                // its name's: with values 0, 10 and 20, a 10 gives index 1. What is not found
                // falls back to the first name.
                int index = current != null ? Array.IndexOf(names, current) : f.Value is JsonValue iv && iv.TryGetValue(out int n) ? Array.IndexOf(Enum.GetValues(type).Cast<object>().Select(Convert.ToInt32).ToArray(), n) : 0;
                if (index < 0) index = 0;
                if (ImGui.Combo(label, ref index, names, names.Length)) setText(names[index]);
            }
            else
            {
                var key = $"{owner}/{f.Path}.{f.Component}.{f.Field}";
                var now = f.Value is JsonValue s && s.TryGetValue(out string? str) ? str : f.Value?.ToJsonString() ?? "";
                // the document's value, except in the field being typed into
                var text = _typingIn == key && _typed != null ? _typed : now;
                bool enter = ImGui.InputText(label, ref text, 512, ImGuiInputTextFlags.EnterReturnsTrue);
                // Keeps the typed text from frame to frame while the box is active. Leaving it
                // without Enter forgets the text, and the document's value shows again; on Enter
                // the local text is still there to be applied below.
                if (ImGui.IsItemActive()) { _typingIn = key; _typed = text; }
                else if (_typingIn == key) { _typingIn = null; _typed = null; }
                if (enter) setText(text);
                Hover($"{TypeName(type)}: Enter applies (a JSON value, or text as the field reads it)");
            }
            if (f.Own && ImGui.BeginPopupContextItem("reset"))
            {
                if (ImGui.MenuItem("Use the template's value")) set(null);
                ImGui.EndPopup();
            }
        }
        catch (EditorException e) { Say(e.Message, bad: true); }
        finally { ImGui.PopID(); }
    }

    private void SolverPanel()
    {
        // The solver fills the strip from its own thread, so one snapshot is read here and used
        // for the whole panel; its counts and cells then agree with each other.
        var strip = _editor.Strip;
        // _solving still holds the last frame's state here, so the result is reported once, in the
        // first frame that finds the solve no longer running.
        if (_solving && strip is { Running: false })
            Say(strip.Won == 0 ? $"solved: no throw of the strip wins ({strip.Done} played)" : string.Create(CultureInfo.InvariantCulture, $"solved: {strip.Won} of {strip.Done} throws win ({strip.WinShare:P0})"), bad: strip.Won == 0);
        _solving = strip is { Running: true };
        if (ImGui.Button(strip is { Running: true } ? "Solve again" : "Solve")) Do(() => _editor.Solve(), "solving in the background: the strip fills in as throws come back");
        Hover("plays every drag of the strip in background processes; editing goes on");
        if (strip is { Running: true })
        {
            ImGui.SameLine();
            if (ImGui.Button("Stop")) _editor.CancelSolve();
        }
        ImGui.SameLine();
        if (strip == null) ImGui.TextDisabled("not solved yet");
        else
        {
            ImGui.Text(strip.Done == 0 ? "no throws back yet" : string.Create(CultureInfo.InvariantCulture, $"wins {strip.Won} of {strip.Done} ({strip.WinShare:P0})"));
            ImGui.SameLine();
            ImGui.TextDisabled(strip.Running ? $"{strip.Done}/{strip.Total} played" : strip.Stale ? "stale: the level changed since" : "done");
        }
        // Before the first solve the full plan is drawn with no outcomes, so its cells can already
        // be clicked and thrown.
        var plan = strip?.Plan ?? StripPlan.Full;
        var clicked = SolveStripView.Draw(plan.Columns(), plan.Holds, d => strip?.Cell(d.Dx, d.Hold) is { } c ? c.Outcome : null, strip?.Stale ?? false);
        ImGui.PushStyleColor(ImGuiCol.Text, ImGui.GetStyle().Colors[(int)ImGuiCol.TextDisabled]);
        ImGui.TextWrapped("Green wins (D direct hit, O oven, P plug board, T trash can), red loses, grey is not played yet; hatched cells are from before the last edit. Click a cell to watch that throw.");
        ImGui.PopStyleColor();
        if (clicked is { } drag)
        {
            _cellToThrow = drag;
            // a current cell plays the solver's own recording, so it ends as the strip says
            _cellRecord = strip is { Stale: false } && strip.Cell(drag.Dx, drag.Hold) is { Record: { } rec } ? rec : null;
            _pendingPlay = true;
        }
        // A cell whose throw failed has no outcome and reaches the grid like one not played, so
        // its error is told here, for the first three at most.
        if (strip != null)
            foreach (var c in strip.Cells.Where(c => c.Error != null).Take(3))
                ImGui.TextColored(new Vector4(1f, 0.5f, 0.4f, 1f), $"{c.Drag}: {c.Error}");
    }

    private void StatusLine(int width, int height)
    {
        ImGui.SetNextWindowPos(new Vector2(0, height - StatusHeight));
        ImGui.SetNextWindowSize(new Vector2(width, StatusHeight));
        ImGui.Begin("status", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings);
        // A level that does not build hides the messages for as long as the error stands.
        if (_viewport.BuildError is { } error) ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), $"the level does not build: {error}");
        else if (_messages.Count > 0)
        {
            var (text, bad) = _messages[^1];
            if (bad) ImGui.TextColored(new Vector4(1f, 0.45f, 0.4f, 1f), text);
            else ImGui.TextUnformatted(text);
            if (ImGui.IsItemHovered() && _messages.Count > 1)
                ImGui.SetTooltip(string.Join("\n", _messages.TakeLast(12).Select(m => m.Text)));
        }
        ImGui.End();
    }

    private void QuitDialog()
    {
        if (_askQuit)
        {
            ImGui.OpenPopup("Quit the editor?");
            _askQuit = false;
        }
        ImGui.SetNextWindowPos(ImGui.GetIO().DisplaySize / 2, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        bool open = true;
        if (ImGui.BeginPopupModal("Quit the editor?", ref open, ImGuiWindowFlags.AlwaysAutoResize))
        {
            ImGui.Text($"{_editor.LevelPath} has changes that are not saved.");
            if (ImGui.Button("Save and quit"))
            {
                var result = _editor.Save(); // an unwinnable level is refused here too: Save asks about that
                Said(result);
                _quit = result.Saved; // a refused save keeps the editor open with its message
                ImGui.CloseCurrentPopup();
            }
            ImGui.SameLine();
            if (ImGui.Button("Quit without saving")) _quit = true;
            ImGui.SameLine();
            if (ImGui.Button("Cancel")) ImGui.CloseCurrentPopup();
            ImGui.EndPopup();
        }
    }

    private void ConfirmDialog()
    {
        // ImGui finds a popup only at the id level it was opened from. Save can be called from
        // inside the Level window, so it just raises the flag, and the popup is opened here,
        // beside its BeginPopupModal.
        if (_confirmUnwinnable)
        {
            ImGui.OpenPopup("Save an unwinnable level?");
            _confirmUnwinnable = false;
        }
        var centre = ImGui.GetIO().DisplaySize / 2;
        ImGui.SetNextWindowPos(centre, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        bool open = true;
        if (ImGui.BeginPopupModal("Save an unwinnable level?", ref open, ImGuiWindowFlags.AlwaysAutoResize))
        {
            ImGui.Text("The solver found no winning throw on the strip:\nno drag of the strip beats this level.");
            ImGui.Text("Save it anyway?");
            if (ImGui.Button("Save anyway")) { Save(confirm: true); ImGui.CloseCurrentPopup(); }
            ImGui.SameLine();
            if (ImGui.Button("Cancel")) { Say("not saved"); ImGui.CloseCurrentPopup(); }
            ImGui.EndPopup();
        }
    }

    // ---- operations ----

    /// <summary>A catalogue prop dragged over the view: its name under the pointer, added on the floor where it is let go.</summary>
    private void Place(PixelRect area)
    {
        var entry = _placing!;
        // The mouse position is compared with 0 and the area's size, so it counts from the corner
        // of the game's view, not of the window.
        var mouse = Engine.Input.Input.MousePosition;
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < area.Width && mouse.Y < area.Height;
        var at = inside && _viewport.Camera is { } cam ? EditorViewport.Floor(cam.ScreenPointToRay(mouse), 0f) : null;
        var io = ImGui.GetIO();
        ImGui.GetForegroundDrawList().AddText(io.MousePos + new Vector2(14, 4), at != null ? 0xFFFFFFFF : 0xFF8080FF, at != null ? $"place {entry.Name}" : $"{entry.Name}: let go over the floor");
        if (Engine.Input.Input.GetMouseButton(0)) return;
        // The drag ends on release wherever the pointer is, and with no floor point nothing is
        // added. Clearing it before the add means a refused add is not tried again in the next
        // frame.
        _placing = null;
        if (at is { } p) Do(() => _editor.Add(entry.Template, p), $"added {entry.Name}");
    }

    private Vector3 LaneMiddle()
    {
        var lane = _editor.Lane;
        return new Vector3((lane.MinX + lane.MaxX) / 2, 0f, (lane.MinZ + lane.MaxZ) / 2);
    }

    private void Undo()
    {
        if (!_editor.Undo()) Say("nothing to undo");
    }

    private void Redo()
    {
        if (!_editor.Redo()) Say("nothing to redo");
    }

    private void Duplicate()
    {
        if (_editor.Selected is not { } name) { Say("select an object to duplicate", bad: true); return; }
        Do(() => _editor.Duplicate(name), $"duplicated {name}");
    }

    private void Delete()
    {
        if (_editor.Selected is not { } name) { Say("select an object to delete", bad: true); return; }
        Do(() => _editor.Delete(name), $"deleted {name} (Ctrl+Z brings it back)");
    }

    /// <summary>
    /// Only a complete, current strip without a win is grounds to ask. With the full plan's 63
    /// cells, 62 played or one edit since the solve means the save goes ahead without the dialog,
    /// which itself calls back with confirm set.
    /// </summary>
    private void Save(bool confirm)
    {
        if (!confirm && _editor.Strip is { Complete: true, Stale: false, Won: 0 })
        {
            _confirmUnwinnable = true;
            return;
        }
        Said(_editor.Save(confirm));
    }

    private void Check()
    {
        var problems = _editor.Validate();
        if (problems.Count == 0) { Say("no problems: the level loads as the game reads it"); return; }
        foreach (var p in problems) Say($"{p.Severity.ToString().ToLowerInvariant()}: {p}", bad: p.Severity == Severity.Error);
        // Said last because the status line shows the newest message; the problems themselves are
        // in its tooltip, which holds the last 12.
        Say($"{problems.Count} problem(s); hover here for all of them", bad: true);
    }

    /// <summary>
    /// Warnings follow the result, so the last of them is what the status line shows. The saved
    /// revision moves only when the save went through, so a refused one keeps the level marked as
    /// unsaved.
    /// </summary>
    private void Said(SaveResult result)
    {
        Say(result.Message, bad: !result.Saved);
        foreach (var p in result.Problems.Where(p => p.Severity == Severity.Warning)) Say($"warning: {p}");
        if (result.Saved) _savedRevision = _editor.Revision;
    }

    /// <summary>
    /// Turns only an EditorException into a message; other exceptions pass on to the caller. The
    /// done text is said only if the action did not throw.
    /// </summary>
    private void Do(Action action, string? done)
    {
        try
        {
            action();
            if (done != null) Say(done);
        }
        catch (EditorException e) { Say(e.Message, bad: true); }
    }

    private void Say(string text, bool bad = false)
    {
        _messages.Add((text, bad));
        if (_messages.Count > 200) _messages.RemoveAt(0);
    }

    /// <summary>A field's value on the component as built in the view (the scene's route for the tuning), or null.</summary>
    private object? LiveValue(string owner, EditorField f)
    {
        Type type;
        try { type = Templates.ComponentType(f.Component); }
        catch (ContentException) { return null; }
        Component? c = null;
        if (owner == "Bezier") c = Assets.Scripts.Bezier.Placed;
        else if (_viewport.ObjectOf(owner) is { } go)
            c = (f.Path.Length == 0 ? go.Transform : go.Transform.Find(f.Path))?.GameObject.GetComponent(type);
        // With null the widget falls back to 0, an unticked box or the first enum name.
        return c.IsAlive() ? SerializedFields.Find(type, f.Field)?.GetValue(c) : null;
    }

    /// <summary>
    /// Names a type for the tooltip: float[] becomes "array of Single", and List&lt;Vector3&gt;
    /// becomes "List of Vector3", with the backtick and arity cut off.
    /// </summary>
    private static string TypeName(Type t) =>
        t.IsArray ? $"array of {TypeName(t.GetElementType()!)}"
        : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]} of {string.Join(", ", t.GetGenericArguments().Select(TypeName))}"
        : t.Name;

    private static void Hover(string tip)
    {
        if (ImGui.IsItemHovered()) ImGui.SetTooltip(tip);
    }

    // ---- play ----

    private void StartPlay()
    {
        // Taken and cleared at once, so a later play cannot pick up this recording again.
        var replay = _cellRecord;
        _cellRecord = null;
        try
        {
            if (replay != null)
            {
                try
                {
                    _play = EditorPlay.Begin(_editor, replay: replay);
                    Hook();
                    Say($"replaying {_cellToThrow} as the solver played it: Esc returns to the edit");
                    // Cleared because the replay already contains the throw; PlayFrame would
                    // otherwise throw a second time. When the recording does not fit, it stays set
                    // and the play begun below throws it live.
                    _cellToThrow = null;
                    return;
                }
                catch (ReplayFileException e)
                {
                    Say($"the solver's recording of {_cellToThrow} does not fit the level ({e.Message}); throwing it instead");
                }
            }
            _play = EditorPlay.Begin(_editor);
            Hook();
            Say(_cellToThrow is { } d ? $"playing {d}: Esc returns to the edit" : "playing the level: Esc returns to the edit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException or EditorException)
        {
            _cellToThrow = null;
            Say($"cannot play: {e.Message}", bad: true);
            // A start that failed after the engine was torn down leaves no platform, so the engine
            // is booted and the edit entered anew. If the platform is still there, the edit simply
            // goes on.
            if (_play == null && Runtime.Platform == null) { Runtime.Boot(_window); ContentSetup.Install(); EnterEdit(); }
        }
    }

    private void PlayFrame()
    {
        // Counts playable frames in a row; a single frame that is not playable starts it again at
        // 0. The throw therefore comes at the eleventh in a row at the earliest.
        _playableFrames = EditorPlay.Playable() ? _playableFrames + 1 : 0;
        // as the solver does, the level runs a few frames of its own before the gesture starts
        if (_cellToThrow is { } drag && _playableFrames > 10)
        {
            _play!.Throw(drag);
            _cellToThrow = null;
            _scripted = true;
        }
        else if (_scripted && _window.PendingInputFrames == 0)
        {
            // the throw's gesture is over: the mouse is the player's again
            _window.EndScript();
            _scripted = false;
        }

        if (Engine.Input.Input.GetKeyDown(KeyCode.Escape)) _pendingReturn = true;
        var (ww, _) = _window.WindowSize;
        var area = _gui.Area;
        ImGui.SetNextWindowPos(new Vector2(8, 8));
        ImGui.SetNextWindowSize(new Vector2(Math.Max(200, area.X - 16), 0));
        ImGui.Begin("Playing", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);
        ImGui.TextWrapped($"Playing {_editor.LevelPath} as a player would. Esc (or the button) returns to the edit, every object where it was.");
        if (ImGui.Button("Back to the edit (Esc)")) _pendingReturn = true;
        ImGui.End();
        _ = ww;
    }

    private void EndPlay()
    {
        var play = _play;
        _play = null;
        _cellToThrow = null;
        _scripted = false;
        // Esc can come in the middle of a scripted throw, so the script is ended here too; its
        // remaining input would otherwise carry on in the edit.
        _window.EndScript();
        // The play is torn down before EnterEdit sets up the edit scene, since both use the one
        // engine.
        play?.Dispose();
        EnterEdit();
        Say("back to the edit");
    }

    public void Dispose()
    {
        _play?.Dispose();
        _play = null;
        // The window outlives this session and would go on calling the renderer, so the callback
        // is removed before _gui is disposed. The window and the editor were handed in and are not
        // disposed here.
        _window.DrawOverWindow = null;
        _viewport.Dispose();
        _icons.Dispose();
        _gui.Dispose();
    }
}
