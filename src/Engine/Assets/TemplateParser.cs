/*
 * Turns template and scene JSON into one ParsedFile tree. ParseTemplate and ParseScene each make
 * one parser, walk the document with ParseNode, bind the collected "@" references with Resolve,
 * and check at the end that the needed assets exist. ParseNode recurses through children and, by
 * way of ExpandTemplate, into other template files, while ApplyCommon, ApplyComponents and Convert
 * lay field values over the nodes. The nested calls share one result with its counters, the open
 * JSON documents and the chain of templates being expanded; each file expansion gets its own
 * Scope. The documents must stay open until parsing is over, because JsonElement values read from
 * them.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Reads template and scene files into the plain tree and checks them strictly: keys, component
/// types, fields, value shapes, references and nested templates. Touches no engine object, so a
/// scene can be parsed off the main thread. The format is described in content/README.md.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Depth starts at 0, so levels 0 to 63 are accepted. An instance passes its own depth into its
    /// template, so the limit holds across files and also bounds the recursion of ParseNode.
    /// </summary>
    public const int MaxNodeDepth = 64;
    /// <summary>
    /// Limits the JSON reader and, separately, the recursion in Convert.
    /// </summary>
    public const int MaxJsonDepth = 256;
    /// <summary>
    /// Needed besides MaxNodeDepth: a template whose root is itself a template adds a link to the
    /// chain without going a node level deeper.
    /// </summary>
    public const int MaxTemplateChain = 32;
    /// <summary>
    /// Counted over the whole result, so a small file that instances a large template many times is
    /// stopped as well.
    /// </summary>
    public const int MaxNodes = 100_000;
    /// <summary>Field values and list elements, so a file of one huge array cannot fill the memory many times over.</summary>
    public const int MaxValues = 1_000_000;
    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes, tested per file and not for the sum of a scene and its
    /// templates.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// The key match is case-sensitive, and this list is also printed in the message for an unknown
    /// key.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
        { "name", "template", "active", "tag", "layer", "position", "rotation", "scale", "rect", "components", "children", "overrides" };
    /// <summary>
    /// Has no "template", "children" or "overrides": an override can change an existing node but
    /// cannot add nodes or hold further overrides.
    /// </summary>
    private static readonly HashSet<string> FragmentKeys = new(StringComparer.Ordinal)
        { "name", "active", "tag", "layer", "position", "rotation", "scale", "rect", "components" };
    /// <summary>
    /// Used for messages. ApplyRect decides by its own switches, so a new key has to be added there
    /// too.
    /// </summary>
    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta" };
    private static readonly HashSet<string> SceneKeys = new(StringComparer.Ordinal) { "objects" };

    /// <summary>
    /// Comments in content files are skipped, while a trailing comma is an error.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        MaxDepth = MaxJsonDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    private readonly string _contentRoot;
    private readonly string _resourcesRoot;
    private readonly string _displayRoot;
    /// <summary>
    /// Open documents by template key. A template used ten times is read from disk once, though its
    /// nodes are parsed anew for each use.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _docs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of the templates now being expanded, outermost first; a key met again while it is still
    /// in here means a cycle.
    /// </summary>
    private readonly List<string> _chain = new();
    /// <summary>
    /// Shared by the nested templates, so their assets and counts add up in the one result.
    /// </summary>
    private readonly ParsedFile _file;

    /// <summary>
    /// What belongs to one expansion of one file: the name for its messages, the top of its tree
    /// and its pending references. A template used twice gets two scopes, so each copy's references
    /// bind inside that copy.
    /// </summary>
    private sealed class Scope
    {
        public Scope(string display) => Display = display;
        public readonly string Display;
        public PNode? Root;                // a template file's root
        public List<PNode>? SceneRoots;    // a scene file's roots
        /// <summary>
        /// Filled by ReferenceOf while nodes are parsed and read by Resolve afterwards.
        /// </summary>
        public readonly List<PTreeRef> Refs = new();
    }

    private TemplateParser(string contentRoot, string display, string resourcePath)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _resourcesRoot = Path.Combine(_contentRoot, "Resources");
        // GetFileName returns an empty string for a path that ends in a separator, so that is
        // trimmed first: "/game/content/" gives "content".
        _displayRoot = Path.GetFileName(Path.TrimEndingDirectorySeparator(_contentRoot));
        _file = new ParsedFile(display, resourcePath);
    }

    /// <summary>
    /// Builds the name shown to authors, not a path to open: key "ui/button" under a root folder
    /// "content" gives "content/Resources/ui/button.json".
    /// </summary>
    private string TemplateDisplay(string key) => $"{_displayRoot}/Resources/{key}.json";

    /// <summary>Parses the template at a resource path (no extension) into a one-root file.</summary>
    public static ParsedFile ParseTemplate(string resourcePath, string? contentRoot = null)
    {
        contentRoot ??= Application.ContentRoot;
        string key;
        // The key must be normalized before the parser sees it, since it serves as the document
        // key and as the entry in the template chain.
        try { key = NormalizeResourcePath(Path.Combine(Path.GetFullPath(contentRoot), "Resources"), resourcePath); }
        catch (ContentPathException e) { throw new ContentException($"template \"{Printable(resourcePath)}\": {e.Message}"); }
        var display = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)))}/Resources/{key}.json";
        var parser = new TemplateParser(contentRoot, display, key);
        try
        {
            // No node asked for this template, so a failure to find it is reported against the
            // file itself. Nested templates pass a function that names the instancing node.
            var root = parser.ExpandTemplate(key, 0, msg => new ContentException($"{display}: {msg}"));
            parser._file.Roots.Add(root);
            // Runs last because the expansion has by then gathered the asset paths of the nested
            // templates too.
            parser.CheckAssets();
            return parser._file;
        }
        finally { parser.DisposeDocs(); }
    }

    /// <summary>Parses content/Scenes/&lt;name&gt;.json: { "objects": [ node, ... ] }.</summary>
    public static ParsedFile ParseScene(string sceneName, string? root = null)
    {
        // Tested up front, as null + ".json" would quietly become the file name ".json".
        if (sceneName == null) throw new ContentException("scene \"\": resource path is missing");
        var contentRoot = Path.GetFullPath(root ?? Application.ContentRoot);
        var scenesRoot = Path.Combine(contentRoot, "Scenes");
        string full;
        // The path is confined to the Scenes folder, and the confined result is the one that is
        // opened.
        try { full = Resources.Confine(scenesRoot, sceneName + ".json"); }
        catch (ContentPathException e) { throw new ContentException($"scene \"{Printable(sceneName)}\": {e.Message}"); }
        var displayName = sceneName.Replace('\\', '/').Trim('/');
        var display = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot))}/Scenes/{displayName}.json";
        if (!File.Exists(full)) throw new ContentException($"{display}: scene \"{displayName}\" does not exist");
        var parser = new TemplateParser(contentRoot, display, displayName);
        try
        {
            var doc = ReadJson(full, display);
            // Stored with the templates so that DisposeDocs releases it too; the leading NUL sets
            // this key apart from ordinary resource paths.
            parser._docs["\0scene"] = doc;
            // The scope shares the result's own root list, so Resolve sees the roots that the loop
            // below adds. A non-null SceneRoots also marks the scope as a scene for ParseNode and
            // Resolve.
            var scope = new Scope(display) { SceneRoots = parser._file.Roots };
            try
            {
                var el = doc.RootElement;
                if (el.ValueKind != JsonValueKind.Object) throw new ContentException($"{display}: a scene file holds {{ \"objects\": [ ... ] }}, got {Kind(el)}");
                var props = parser.Props(el, scope, null, SceneKeys, "scene file");
                if (!props.TryGetValue("objects", out var objects)) throw new ContentException($"{display}: a scene file needs \"objects\": [ ... ]");
                if (objects.ValueKind != JsonValueKind.Array) throw new ContentException($"{display}: \"objects\" must be an array of nodes, got {Kind(objects)}");
                // The index names a root in messages until its own name is known, as in
                // "objects[2]".
                int i = 0;
                foreach (var item in objects.EnumerateArray())
                    parser._file.Roots.Add(parser.ParseNode(item, scope, null, null, $"objects[{i++}]", 0));
                // Waits for the whole list, so an object in objects[0] can refer to one in
                // objects[5].
                parser.Resolve(scope);
                parser.CheckAssets();
            }
            catch (InvalidOperationException e) { throw new ContentException($"{display}: invalid text: {e.Message}", e); }
            return parser._file;
        }
        finally { parser.DisposeDocs(); }
    }

    /// <summary>Missing assets are reported while parsing, before any scene is touched; loading them waits for the main thread.</summary>
    private void CheckAssets()
    {
        // An asset used by many fields is looked up once per path and type. If it is missing, the
        // message names the first field that asked for it.
        var seen = new HashSet<(string, Type)>();
        foreach (var a in _file.Assets)
            if (seen.Add((a.Path, a.Type)) && !Resources.Exists(_contentRoot, a.Path, a.Type))
                throw new ContentException($"{a.Where}: {Resources.NotFound(a.Path, a.Type)}");
    }

    private void DisposeDocs()
    {
        // Elements of these documents cannot be read after this. The tree outlives them because it
        // holds converted values and strings, not JsonElements.
        foreach (var d in _docs.Values) d.Dispose();
        _docs.Clear();
    }

    internal static string NormalizeResourcePath(string resourcesRoot, string path)
    {
        // Called for its check alone: it throws ContentPathException for a path it refuses, and
        // the callers turn that into a message with the right location.
        Resources.Confine(resourcesRoot, path);
        // "ui\button/" and "ui/button" become the same key, so they share one cached document and
        // are recognised as the same link in a cycle.
        return path.Replace('\\', '/').Trim('/');
    }

    /// <summary>
    /// Keeps author text in messages short and visible: at most 200 characters and an ellipsis, NUL
    /// written as \0, and null as empty text.
    /// </summary>
    private static string Printable(string? s) => s == null ? "" : (s.Length > 200 ? s[..200] + "…" : s).Replace("\0", "\\0");

    // ---- files ----

    private static JsonDocument ReadJson(string full, string display)
    {
        var bytes = ReadBounded(full, display);
        // Skips the three-byte UTF-8 byte order mark, which JsonDocument.Parse does not accept
        // when it is given memory.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var mem = new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start);
        // A strict decoder runs over the bytes just to throw on bad UTF-8; it counts characters
        // and builds no string. Wrong encoding is thereby reported as such and not as some later
        // JSON error.
        try { new UTF8Encoding(false, true).GetCharCount(mem.Span); }
        catch (DecoderFallbackException) { throw new ContentException($"{display}: the file is not valid UTF-8 text"); }
        // The document keeps using this memory instead of a copy, so the byte array must not be
        // changed or reused while the document is open.
        try { return JsonDocument.Parse(mem, JsonOptions); }
        catch (JsonException e)
        {
            var msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            // The reader quotes a bad literal up to the next delimiter, which can be most of the file.
            var sb = new StringBuilder();
            // Control characters, line breaks among them, become spaces so that the error stays on
            // one line.
            foreach (var ch in msg.Length > 300 ? msg[..300] : msg) sb.Append(ch < ' ' ? ' ' : ch);
            if (msg.Length > 300) sb.Append('…');
            msg = sb.ToString();
            throw new ContentException($"{display}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {msg.TrimEnd()}");
        }
    }

    // The size is checked before reading and again while reading: a file may grow in between, and
    // a link to a device reports no length and never ends.
    private static byte[] ReadBounded(string full, string display)
    {
        // The size errors thrown inside are ContentExceptions, which the catch filter lets through
        // unchanged; only I/O and access errors are wrapped, with the cause kept as the inner
        // exception.
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, which would add nothing to
            // reads of 81,920 bytes.
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.CanSeek ? stream.Length : 0;
            if (length > MaxFileBytes) throw new ContentException($"{display}: the file is {length} bytes; files larger than {MaxFileBytes} bytes are refused");
            // The cast to int cannot overflow, because the length has just been held to 16 MiB.
            // The length serves only as a starting capacity; the loop reads until the stream ends.
            var buffer = new MemoryStream(length > 0 ? (int)length : 4096);
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Tested before the write, so the buffer never holds more than the limit even if
                // the stream has no end.
                if (buffer.Length + n > MaxFileBytes) throw new ContentException($"{display}: the file is larger than {MaxFileBytes} bytes; files larger than that are refused");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{display}: the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds a fresh tree for one use of a template, so the caller may rename and override it
    /// without touching other uses. The key must be normalized, and depth is that of the instancing
    /// node. Problems in finding the template go through fail and point at the user of the
    /// template; problems inside it are reported under the template's own name.
    /// </summary>
    private PNode ExpandTemplate(string key, int depth, Func<string, ContentException> fail)
    {
        // With the chain a, b, c and key b, the index is 1 and the message reads "b -> c -> b",
        // leaving out a, which is not part of the cycle.
        int at = _chain.IndexOf(key);
        if (at >= 0) throw fail($"template cycle: {string.Join(" -> ", _chain.Skip(at).Append(key))}");
        // The count is taken before this key is added, so 32 templates may be open at once and the
        // 33rd fails.
        if (_chain.Count >= MaxTemplateChain) throw fail($"templates are nested more than {MaxTemplateChain} deep: {string.Join(" -> ", _chain.Append(key))}");
        var display = TemplateDisplay(key);
        if (!_docs.TryGetValue(key, out var doc))
        {
            var full = Resources.Confine(_resourcesRoot, key + ".json");
            if (!File.Exists(full)) throw fail($"template \"{key}\" not found ({display} does not exist)");
            doc = ReadJson(full, display);
            _docs[key] = doc;
        }
        // Pushed only after the file has loaded, right before the try whose finally pops it, so
        // pushes and pops stay paired when something throws.
        _chain.Add(key);
        var scope = new Scope(display);
        // The innermost expansion catches bad text first, so the message names the template that
        // holds it and not the file that uses it.
        try
        {
            var root = ParseNode(doc.RootElement, scope, null, null, "(root)", depth);
            // Binds the template's references to node objects before the caller applies its name
            // and overrides. A later rename therefore does not break them.
            Resolve(scope);
            return root;
        }
        catch (InvalidOperationException e) { throw new ContentException($"{display}: invalid text: {e.Message}", e); }
        finally { _chain.RemoveAt(_chain.Count - 1); }
    }

    // ---- nodes ----

    private static string Where(string path, string? comp = null, string? field = null, string? key = null)
    {
        // Parts left null are skipped and the order is fixed, giving for example: node "Ship/Gun",
        // component "Light", field "range".
        var sb = new StringBuilder();
        sb.Append("node \"").Append(path).Append('"');
        if (key != null) sb.Append(", key \"").Append(key).Append('"');
        if (comp != null) sb.Append(", component \"").Append(comp).Append('"');
        if (field != null) sb.Append(", field \"").Append(field).Append('"');
        return sb.ToString();
    }

    private static ContentException Err(Scope s, string where, string msg) => new($"{s.Display}: {where}: {msg}");

    /// <summary>
    /// Reads an object's keys into a dictionary and refuses unknown and repeated ones. The caller
    /// must have checked that el is an object, since EnumerateObject throws on other kinds. A null
    /// path means the scene file's top level, where there is no node to name.
    /// </summary>
    private Dictionary<string, JsonElement> Props(JsonElement el, Scope s, string? path, HashSet<string> allowed, string what)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in el.EnumerateObject())
        {
            if (!allowed.Contains(p.Name))
            {
                var msg = $"unknown key \"{Printable(p.Name)}\" in {what} (allowed: {string.Join(", ", allowed)})";
                throw path == null ? new ContentException($"{s.Display}: {msg}") : Err(s, Where(path), msg);
            }
            // JsonDocument accepts repeated names, so without this test one of two values would be
            // dropped silently.
            if (!d.TryAdd(p.Name, p.Value))
            {
                var msg = $"key \"{p.Name}\" appears twice";
                throw path == null ? new ContentException($"{s.Display}: {msg}") : Err(s, Where(path), msg);
            }
        }
        return d;
    }

    /// <summary>
    /// Makes one node and its subtree. The order is fixed: expand the template or create an empty
    /// node, lay this node's own keys over it, apply the overrides, then append children. slot and
    /// parentPath only build message paths. A null parent marks the top of a file.
    /// </summary>
    private PNode ParseNode(JsonElement el, Scope s, PNode? parent, string? parentPath, string slot, int depth)
    {
        // name the node in messages as soon as possible, even before its keys are checked
        if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty("name", out var early) && early.ValueKind == JsonValueKind.String
            && early.GetString() is { Length: > 0 and <= 200 } earlyName && !earlyName.Contains('/'))
            slot = earlyName;
        // A provisional path for messages, such as "Ship/children[2]" while the node has no usable
        // name.
        var guess = parentPath == null ? slot : $"{parentPath}/{slot}";
        if (el.ValueKind != JsonValueKind.Object) throw Err(s, Where(guess), $"expected a node object, got {Kind(el)}");
        // Checked before the children are visited, so a deep file ends in a message and not in a
        // stack overflow.
        if (depth >= MaxNodeDepth) throw Err(s, Where(guess), $"objects are nested more than {MaxNodeDepth} levels deep");
        // Counted before the node is built, so parsing stops at the limit and does not build the
        // whole tree first.
        if (++_file.NodeCount > MaxNodes) throw Err(s, Where(guess), $"the file makes more than {MaxNodes} objects (counting templates)");
        var props = Props(el, s, guess, NodeKeys, "a node");

        string? name = null;
        if (props.TryGetValue("name", out var nameEl)) name = NameOf(nameEl, s, guess, "name");
        if (name != null) guess = parentPath == null ? name : $"{parentPath}/{name}";

        PNode node;
        bool instance = props.TryGetValue("template", out var tEl);
        if (instance)
        {
            if (tEl.ValueKind != JsonValueKind.String) throw Err(s, Where(guess, key: "template"), $"expected a template resource path, got {Kind(tEl)}");
            var raw = tEl.GetString()!;
            string key;
            try { key = NormalizeResourcePath(_resourcesRoot, raw); }
            catch (ContentPathException e) { throw Err(s, Where(guess, key: "template"), e.Message); }
            var where = guess;
            // The same depth is passed on, because the template's root becomes this very node and
            // not a child of it.
            node = ExpandTemplate(key, depth, msg => Err(s, Where(where, key: "template"), msg));
            // Without a "name" the instance keeps the name of the template's root.
            if (name != null) node.Name = name;
        }
        else
        {
            if (name == null) throw Err(s, Where(guess), "a node needs a \"name\" (or a \"template\")");
            node = new PNode(name);
        }
        // The link to the parent is what ".." in references and PathOf climb by, so it must be set
        // before Resolve runs for this file.
        node.Parent = parent;
        // For a template file, the top node is where "@/" paths start. Scenes have several tops
        // and use SceneRoots instead.
        if (parent == null && s.SceneRoots == null) s.Root = node;
        // Computed again because an unnamed instance has only now received its name from the
        // template.
        var path = parentPath == null ? node.Name : $"{parentPath}/{node.Name}";

        // A key that is absent leaves the node as it is, so on an instance the template's values
        // stand except where this node lists its own.
        ApplyCommon(node, props, s, path);

        // Comes before the children, so override paths find the nodes the template made and not
        // those this node is about to add.
        if (props.TryGetValue("overrides", out var oEl))
        {
            if (!instance) throw Err(s, Where(path, key: "overrides"), "\"overrides\" applies only to a node with a \"template\"");
            ApplyOverrides(node, oEl, s, path);
        }

        // Appended after any children that came with the template; a child here does not replace
        // one of the same name.
        if (props.TryGetValue("children", out var cEl))
        {
            if (cEl.ValueKind != JsonValueKind.Array) throw Err(s, Where(path, key: "children"), $"expected an array of nodes, got {Kind(cEl)}");
            int i = 0;
            foreach (var item in cEl.EnumerateArray())
                node.Children.Add(ParseNode(item, s, node, path, $"children[{i++}]", depth + 1));
        }
        return node;
    }

    /// <summary>
    /// Keeps names usable as single path segments. Names need not be unique among siblings, and
    /// PNode.Child returns the first match.
    /// </summary>
    private static string NameOf(JsonElement el, Scope s, string path, string key)
    {
        if (el.ValueKind != JsonValueKind.String) throw Err(s, Where(path, key: key), $"expected a name string, got {Kind(el)}");
        var n = el.GetString()!;
        if (n.Length == 0) throw Err(s, Where(path, key: key), "a name must not be empty");
        if (n.Contains('/') || n == "." || n == "..") throw Err(s, Where(path, key: key), $"name \"{Printable(n)}\" must not contain '/' or be \".\" or \"..\" (names make reference paths)");
        return n;
    }

    /// <summary>The keys a node and an override fragment share.</summary>
    private void ApplyCommon(PNode node, Dictionary<string, JsonElement> props, Scope s, string path)
    {
        // Changes only the members whose keys are present, which lets the same code serve new
        // nodes, instances and overrides.
        if (props.TryGetValue("active", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Err(s, Where(path, key: "active"), $"expected true or false, got {Kind(a)}");
            node.Active = a.GetBoolean();
        }
        if (props.TryGetValue("tag", out var t))
        {
            if (t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0) throw Err(s, Where(path, key: "tag"), $"expected a tag name, got {Kind(t)}");
            var tag = t.GetString()!;
            // Tags are checked against the project's list during parsing, so that list has to be
            // set up beforehand.
            if (!ContentSetup.IsTagDefined(tag)) throw Err(s, Where(path, key: "tag"), $"tag \"{Printable(tag)}\" is not defined (add it to \"tags\" in content/project.json)");
            node.Tag = tag;
        }
        if (props.TryGetValue("layer", out var l)) node.Layer = LayerOf(l, s, path);
        if (props.TryGetValue("position", out var p))
        {
            // Looks at both sources of a rect: one already on the node, perhaps from a template,
            // and one in the same JSON object. ApplyRect makes the opposite check through
            // PositionSet, for a rect added to a node that already has a position.
            if (node.Rect != null || props.ContainsKey("rect"))
                throw Err(s, Where(path, key: "position"), "a node with \"rect\" is placed by rect.anchoredPosition, not \"position\"");
            node.Position = (Vector3)VectorOf(p, 3, s, Where(path, key: "position"));
            node.PositionSet = true;
        }
        if (props.TryGetValue("rect", out var rectEl)) ApplyRect(node, rectEl, s, path);
        // Three Euler angles in degrees, turned into a quaternion here so that the tree holds the
        // final form.
        if (props.TryGetValue("rotation", out var r)) node.Rotation = MathUtil.FromEulerDegrees((Vector3)VectorOf(r, 3, s, Where(path, key: "rotation")));
        if (props.TryGetValue("scale", out var sc))
        {
            // One number scales all axes alike: 2 becomes (2, 2, 2).
            if (sc.ValueKind == JsonValueKind.Number) { float k = FloatOf(sc, s, Where(path, key: "scale")); node.Scale = new Vector3(k); }
            else node.Scale = (Vector3)VectorOf(sc, 3, s, Where(path, key: "scale"));
        }
        if (props.TryGetValue("components", out var c)) ApplyComponents(node, c, s, path);
    }

    /// <summary>"rect": { "anchorMin": [x, y], ... } makes the node a rect transform; listed keys override a template's.</summary>
    private static void ApplyRect(PNode node, JsonElement el, Scope s, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Err(s, Where(path, key: "rect"), $"expected an object with {string.Join(", ", RectKeys)}, got {Kind(el)}");
        if (node.PositionSet) throw Err(s, Where(path, key: "rect"), "a node with \"rect\" is placed by rect.anchoredPosition; remove its \"position\"");
        // Continues with the template's rect if there is one, so keys not listed keep their
        // earlier values.
        var r = node.Rect ?? new PRect();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in el.EnumerateObject())
        {
            var where = Where(path, key: "rect." + Printable(p.Name));
            if (!seen.Add(p.Name)) throw Err(s, where, "the key appears twice");
            // This switch refuses unknown keys and converts the value; the next one only stores
            // it. That is why its default branch can mean sizeDelta: the other names are handled
            // and unknown ones have already thrown.
            var v = p.Name switch
            {
                "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" => (Vector2)VectorOf(p.Value, 2, s, where),
                _ => throw Err(s, Where(path, key: "rect"), $"unknown key \"{Printable(p.Name)}\" (allowed: {string.Join(", ", RectKeys)})"),
            };
            switch (p.Name)
            {
                case "anchorMin": r.AnchorMin = v; break;
                case "anchorMax": r.AnchorMax = v; break;
                case "pivot": r.Pivot = v; break;
                case "anchoredPosition": r.AnchoredPosition = v; break;
                default: r.SizeDelta = v; break;
            }
        }
        // Set even when the object is empty, so "rect": {} is enough to make the node a rect
        // transform.
        node.Rect = r;
    }

    private static int LayerOf(JsonElement l, Scope s, string path)
    {
        var where = Where(path, key: "layer");
        if (l.ValueKind == JsonValueKind.String)
        {
            var name = l.GetString()!;
            // A negative result means that no layer has this name.
            int n = LayerMask.NameToLayer(name);
            if (n < 0) throw Err(s, where, $"unknown layer \"{Printable(name)}\" (name layers in content/project.json)");
            return n;
        }
        // TryGetInt32 fails for a fraction such as 3.5, which then falls through to the error
        // below like an index that is out of range.
        if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var i) && i is >= 0 and < LayerMask.LayerCount) return i;
        throw Err(s, where, $"expected a layer name or a number 0 to 31, got {Show(l)}");
    }

    /// <summary>
    /// Each key is a path below the instance, and its value is a fragment laid over that node. The
    /// tree is already fully expanded, so a path can reach into templates nested within the
    /// template.
    /// </summary>
    private void ApplyOverrides(PNode node, JsonElement el, Scope s, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Err(s, Where(path, key: "overrides"), $"expected an object from descendant paths to node fragments, got {Kind(el)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in el.EnumerateObject())
        {
            if (!seen.Add(o.Name)) throw Err(s, Where(path, key: "overrides"), $"override \"{o.Name}\" appears twice");
            var target = Descend(node, o.Name);
            if (target == null) throw Err(s, Where(path, key: "overrides"), $"no object \"{Printable(o.Name)}\" below \"{node.Name}\" to override");
            var targetPath = $"{path}/{o.Name.Trim('/')}";
            if (o.Value.ValueKind != JsonValueKind.Object) throw Err(s, Where(targetPath, key: "overrides"), $"expected a node fragment object, got {Kind(o.Value)}");
            var props = Props(o.Value, s, targetPath, FragmentKeys, "an override");
            // Takes effect at once. Overrides run in file order, so a later path through this node
            // must use its new name.
            if (props.TryGetValue("name", out var n)) target.Name = NameOf(n, s, targetPath, "name");
            ApplyCommon(target, props, s, targetPath);
        }
    }

    /// <summary>
    /// Walks down by child names and returns null when a step fails. An empty path gives null,
    /// since the instance itself is set by its own keys, and "." or ".." give null so that an
    /// override stays below the instance. Empty segments are dropped: "/Arm//Hand" walks Arm, then
    /// Hand.
    /// </summary>
    private static PNode? Descend(PNode from, string relPath)
    {
        var cur = from;
        var segs = relPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segs.Length == 0) return null;
        foreach (var seg in segs)
        {
            if (seg is "." or "..") return null;
            cur = cur.Child(seg);
            if (cur == null) return null;
        }
        return cur;
    }

    // ---- components and fields ----

    private void ApplyComponents(PNode node, JsonElement el, Scope s, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Err(s, Where(path, key: "components"), $"expected an object keyed by component type, got {Kind(el)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in el.EnumerateObject())
        {
            if (!seen.Add(c.Name)) throw Err(s, Where(path, c.Name), "the component type appears twice (use an array for several components of one type)");
            var type = ComponentTypes.Resolve(c.Name, out var error) ?? throw Err(s, Where(path, c.Name), error!);
            // Each node has its transform already, and listing one here would give it a second.
            if (typeof(Transform).IsAssignableFrom(type))
                throw Err(s, Where(path, c.Name), "the transform is set with \"position\", \"rotation\" and \"scale\", not listed as a component");
            // Checked during parsing so that the error can name the node and component. A
            // non-public constructor is accepted.
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw Err(s, Where(path, c.Name), $"{type.FullName} has no parameterless constructor");
            // Brings the single-object and array forms to one list, and checks all entries of the
            // type before applying the first.
            var entries = new List<JsonElement>();
            if (c.Value.ValueKind == JsonValueKind.Object) entries.Add(c.Value);
            else if (c.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in c.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) throw Err(s, Where(path, c.Name), $"expected an object of field values, got {Kind(e)}");
                    entries.Add(e);
                }
            }
            else throw Err(s, Where(path, c.Name), $"expected an object of field values (or an array of them), got {Kind(c.Value)}");

            // On a template instance the listed type addresses the existing components of that type in order.
            var existing = node.Components.Where(x => x.Type == type).ToList();
            // If the template has two components of this type and three entries are listed, the
            // first two entries edit those and the third adds a new one. The match is on the exact
            // type, so a subclass is not edited through its base. An empty entry leaves an
            // existing component unchanged.
            for (int i = 0; i < entries.Count; i++)
            {
                PComponent pc;
                if (i < existing.Count) pc = existing[i];
                else { pc = new PComponent(type); node.Components.Add(pc); }
                // The index appears in messages only when there are several entries to tell apart.
                var label = entries.Count > 1 ? $"{c.Name}[{i}]" : c.Name;
                ApplyFields(pc, entries[i], s, node, path, label);
            }
        }
    }

    /// <summary>
    /// Sets the listed fields of one component. The holder is the node that relative "@" paths
    /// start from. For an override it is a node inside the template, while the scope is that of the
    /// overriding file, so "@/" then starts at the overriding file's top.
    /// </summary>
    private void ApplyFields(PComponent pc, JsonElement el, Scope s, PNode holder, string path, string comp)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in el.EnumerateObject())
        {
            // Needed because PComponent.Set replaces an earlier value without complaint.
            if (!seen.Add(f.Name)) throw Err(s, Where(path, comp, f.Name), "the field appears twice");
            var field = SerializedFields.Find(pc.Type, f.Name)
                ?? throw Err(s, Where(path, comp, Printable(f.Name)), $"{pc.Type.Name} has no saved field of that name (saved fields: {KnownFields(pc.Type)})");
            // Replaces a value from the template as a whole: a new array or nested object is not
            // merged with the old one.
            pc.Set(field, Convert(f.Value, field.FieldType, new Ctx(s, holder, path, comp, f.Name), 0));
        }
    }

    private static string KnownFields(Type t)
    {
        var names = SerializedFields.For(t).Select(f => f.Name).ToArray();
        return names.Length == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>
    /// Carries the place of the value being converted, for messages and for finding the holder of a
    /// reference. It is a value type, so Sub gives the nested call its own copy and leaves the
    /// caller's as it was.
    /// </summary>
    private readonly record struct Ctx(Scope S, PNode Holder, string Path, string Comp, string Field)
    {
        public string Where => $"{S.Display}: {TemplateParser.Where(Path, Comp, Field)}";
        /// <summary>
        /// Extends the field text step by step: "items" becomes "items[2]" and then
        /// "items[2].name".
        /// </summary>
        public Ctx Sub(string suffix) => this with { Field = Field + suffix };
        public ContentException Fail(string msg) => new($"{Where}: {msg}");
    }

    /// <summary>
    /// Turns one JSON value into the tree form for the field type t, calling itself for list
    /// elements and nested fields. The type alone decides how the JSON is read. A value that does
    /// not fit throws and is not replaced by a default.
    /// </summary>
    private PValue Convert(JsonElement v, Type t, Ctx c, int nesting)
    {
        if (nesting > MaxJsonDepth) throw c.Fail("values are nested too deeply");
        // Nulls, lists and nested objects count as one value each, in addition to the values
        // inside them.
        if (++_file.ValueCount > MaxValues) throw c.Fail($"the file sets more than {MaxValues} values (counting templates)");
        var under = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for nullable value types; a plain int or
            // Vector3 cannot hold it.
            if (t.IsValueType && under == null) throw c.Fail($"expected {Describe(t)}, got null");
            return PLiteral.Null;
        }
        // From here on an int? is handled like an int.
        if (under != null) t = under;

        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new PLiteral(v.GetString()) : throw Mismatch(v, t, c);
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new PLiteral(v.GetBoolean()) : throw Mismatch(v, t, c);
        // The length is in UTF-16 units, so a character that needs a surrogate pair, as many emoji
        // do, is refused.
        if (t == typeof(char))
            return v.ValueKind == JsonValueKind.String && v.GetString()!.Length == 1 ? new PLiteral(v.GetString()![0]) : throw c.Fail($"expected a one-character string, got {Show(v)}");
        if (IsInteger(t)) return new PLiteral(IntegerOf(v, t, c));
        if (t == typeof(float)) return new PLiteral(FloatOf(v, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field)));
        if (t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Mismatch(v, t, c);
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) throw c.Fail($"number {v.GetRawText()} is out of range");
            // A decimal is read through double, so it keeps about 15 significant digits. The bound
            // is tested first because the cast throws on overflow. It uses >= because
            // decimal.MaxValue, converted to double, rounds up to 2^96, which is itself just too
            // large.
            if (t == typeof(decimal) && Math.Abs(d) >= (double)decimal.MaxValue) throw c.Fail($"number {Printable(v.GetRawText())} is out of range");
            return new PLiteral(t == typeof(double) ? d : (object)(decimal)d);
        }
        if (t.IsEnum) return new PLiteral(EnumOf(v, t, c));
        if (t == typeof(Vector2)) return new PLiteral(VectorOf(v, 2, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field)));
        if (t == typeof(Vector3)) return new PLiteral(VectorOf(v, 3, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field)));
        if (t == typeof(Vector4)) return new PLiteral(VectorOf(v, 4, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field)));
        if (t == typeof(Quaternion))
        {
            // Rotations are written as three angles; a list of four quaternion components is
            // refused.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Mismatch(v, t, c);
            return new PLiteral(MathUtil.FromEulerDegrees((Vector3)VectorOf(v, 3, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field))));
        }
        if (t == typeof(Color)) return new PLiteral(ColorOf(v, c));

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw c.Fail($"multi-dimensional arrays ({t.Name}) are not supported in templates");
            return ListOf(v, t, t.GetElementType()!, c, nesting);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ListOf(v, t, t.GetGenericArguments()[0], c, nesting);

        // Must come before the test for serializable types, so that engine objects are always
        // referred to and never written inline.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReferenceOf(v, t, c);

        // Abstract classes and interfaces are left out because no instance of them could be
        // created; they end at the error below.
        if (SerializedFields.IsSerializableType(t) && !t.IsAbstract && !t.IsInterface)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Mismatch(v, t, c);
            // Structs are exempt: they can be created without a declared constructor, and
            // GetConstructor returns null for them in that case.
            if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw c.Fail($"{t.Name} has no parameterless constructor");
            var obj = new PObject(t);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw c.Sub("." + p.Name).Fail("the field appears twice");
                var f = SerializedFields.Find(t, p.Name)
                    ?? throw c.Sub("." + Printable(p.Name)).Fail($"{t.Name} has no saved field of that name (saved fields: {KnownFields(t)})");
                // Holds only the fields that were given. Fields that the file leaves out do not
                // appear in the tree.
                obj.Fields.Add((f, Convert(p.Value, f.FieldType, c.Sub("." + p.Name), nesting + 1)));
            }
            return obj;
        }
        throw c.Fail($"fields of type {t.FullName} cannot be set from templates");
    }

    /// <summary>
    /// Shared by arrays and List&lt;T&gt;; the collection type is kept beside the element type so
    /// that the two can be told apart later. An empty JSON array gives zero items, which is not the
    /// same as null.
    /// </summary>
    private PValue ListOf(JsonElement v, Type collection, Type element, Ctx c, int nesting)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Mismatch(v, collection, c);
        var items = new PValue[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            items[i] = Convert(item, element, c.Sub($"[{i}]"), nesting + 1);
            i++;
        }
        return new PArray(collection, element, items);
    }

    /// <summary>
    /// Sorts reference text by its first character: "@" means an object in the same file, anything
    /// else a resource path. Fields of type string never get here, so a "@" in them is ordinary
    /// text.
    /// </summary>
    private PValue ReferenceOf(JsonElement v, Type t, Ctx c)
    {
        if (v.ValueKind != JsonValueKind.String) throw Mismatch(v, t, c);
        var text = v.GetString()!;
        bool tree = text.StartsWith('@');
        bool isAsset = typeof(Asset).IsAssignableFrom(t);
        if (tree)
        {
            if (isAsset) throw c.Fail($"{t.Name} is an asset: give its resource path, not an \"@\" reference (got \"{Printable(text)}\")");
            var target = t == typeof(EngineObject) ? typeof(GameObject) : t;
            if (target != typeof(GameObject) && !typeof(Component).IsAssignableFrom(target))
                throw c.Fail($"fields of type {t.FullName} cannot hold object references");
            // The location is stored as text now, because Resolve runs later, when this context is
            // gone. Target and Component stay null until then.
            var r = new PTreeRef(target, text, c.Holder, c.Where);
            c.S.Refs.Add(r);
            return r;
        }
        // Component fields are not in this list: they accept only "@" references and otherwise
        // reach the error below.
        if (isAsset || t == typeof(GameObject) || t == typeof(EngineObject))
        {
            string key;
            try { key = NormalizeResourcePath(_resourcesRoot, text); }
            catch (ContentPathException e) { throw c.Fail(e.Message); }
            var a = new PAssetRef(key, t, c.Where);
            // The same object goes into the tree and into this list, through which CheckAssets
            // finds it without walking the tree.
            _file.Assets.Add(a);
            return a;
        }
        throw c.Fail($"expected a reference \"@path\" to an object of this file, got \"{Printable(text)}\"");
    }

    /// <summary>Resolves the file's "@" references once its tree is complete (so forward references work).</summary>
    private void Resolve(Scope s)
    {
        foreach (var r in s.Refs)
        {
            var body = r.Text[1..];
            PNode? cur;
            string[] segs;
            if (body.StartsWith('/'))
            {
                segs = body.Split('/', StringSplitOptions.RemoveEmptyEntries);
                // A scene has many roots, so the first segment picks one: "@/Player/Gun" starts at
                // Player and leaves Gun to walk. In a template the start is its single root, which
                // is not named, so "@/Gun" is a child of the root and "@/" the root itself.
                if (s.SceneRoots != null)
                {
                    if (segs.Length == 0) throw new ContentException($"{r.Where}: \"{r.Text}\" names no object (write \"@/<root object>/...\")");
                    cur = s.SceneRoots.FirstOrDefault(n => n.Name == segs[0]);
                    if (cur == null) throw new ContentException($"{r.Where}: \"{Printable(r.Text)}\": the scene has no root object \"{Printable(segs[0])}\"");
                    segs = segs[1..];
                }
                else cur = s.Root!;
            }
            else
            {
                if (body.Length == 0) throw new ContentException($"{r.Where}: \"@\" names no object (use \"@.\" for this object)");
                cur = r.Holder;
                segs = body.Split('/', StringSplitOptions.RemoveEmptyEntries);
            }
            foreach (var seg in segs)
            {
                if (seg == ".") continue;
                if (seg == "..")
                {
                    // Stops at the file's own top, so a reference cannot climb out of the tree it
                    // was written for.
                    if (cur == s.Root || cur.Parent == null)
                        throw new ContentException($"{r.Where}: \"{Printable(r.Text)}\" leaves the file's tree (above \"{PathOf(cur)}\")");
                    cur = cur.Parent;
                    continue;
                }
                var next = cur.Child(seg);
                if (next == null) throw new ContentException($"{r.Where}: \"{Printable(r.Text)}\": \"{PathOf(cur)}\" has no child \"{Printable(seg)}\"");
                cur = next;
            }
            r.Target = cur;
            // These two need no component entry, since a node stands for both its object and its
            // transform.
            if (r.TargetType == typeof(GameObject) || r.TargetType == typeof(Transform)) continue;
            // Whether a node has a rect transform is told by its Rect and not by its component
            // list.
            if (r.TargetType == typeof(UI.RectTransform) && cur.Rect != null) continue;
            if (typeof(Transform).IsAssignableFrom(r.TargetType))
                throw new ContentException($"{r.Where}: \"{Printable(r.Text)}\" points to \"{PathOf(cur)}\", whose transform is not a {r.TargetType.Name}");
            // Takes the first component in list order that fits, subclasses included, so with two
            // of the same type the reference binds to the first.
            r.Component = cur.Components.FirstOrDefault(x => r.TargetType.IsAssignableFrom(x.Type))
                ?? throw new ContentException($"{r.Where}: \"{Printable(r.Text)}\" points to \"{PathOf(cur)}\", which has no {r.TargetType.Name} component");
        }
    }

    /// <summary>
    /// Climbs the parents and reverses the names. While a template is being resolved its root has
    /// no parent yet, so the path starts at that root.
    /// </summary>
    private static string PathOf(PNode n)
    {
        var parts = new List<string>();
        for (var x = n; x != null; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- scalar values ----

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Returns a boxed value of exactly type t, trying the widest ranges in turn. 300 for a byte
    /// parses as a long, then overflows in ChangeType and is reported as out of range.
    /// </summary>
    private static object IntegerOf(JsonElement v, Type t, Ctx c)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Mismatch(v, t, c);
        try
        {
            if (v.TryGetInt64(out var l)) return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            // Reached by whole numbers above long.MaxValue, which only a ulong field can take.
            if (v.TryGetUInt64(out var u)) return System.Convert.ChangeType(u, t, CultureInfo.InvariantCulture);
            // Accepts whole numbers written another way, such as 5.0 or 1e3, and refuses 2.5. The
            // limit of 9e15 lies below 2^53, about 9.007e15, so whole doubles in this range are
            // exact.
            if (v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 9e15)
                return System.Convert.ChangeType((long)d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw c.Fail($"{v.GetRawText()} is out of range for {t.Name}"); }
        throw c.Fail($"expected an integer, got {Printable(v.GetRawText())}");
    }

    private static float FloatOf(JsonElement v, Scope s, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Err(s, where, $"expected a number, got {Show(v)}");
        // Read as double so that the range can be tested before narrowing: 1e39 is a valid double
        // but would become infinity as a float.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Err(s, where, $"number {Printable(v.GetRawText())} is out of range");
        return (float)d;
    }

    /// <summary>
    /// Returns a boxed Vector2, Vector3 or Vector4 according to n. Callers that unbox must cast to
    /// the type that matches n, or the cast throws.
    /// </summary>
    private static object VectorOf(JsonElement v, int n, Scope s, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Err(s, where, $"expected an array of {n} numbers, got {Show(v)}");
        var f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) f[i++] = FloatOf(e, s, where);
        return n switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ => new Vector4(f[0], f[1], f[2], f[3]),
        };
    }

    private static object EnumOf(JsonElement v, Type t, Ctx c)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        string names = string.Join(", ", Enum.GetNames(t));
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Enum.TryParse also accepts numbers in text, so strings that start with a digit or a
            // minus are refused first. IsDefined is skipped for flags enums, because a combination
            // such as "A, B" need not have a name of its own.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var e) && (flags || Enum.IsDefined(t, e!)))
                return e!;
            throw c.Fail($"\"{Printable(s)}\" is not a {t.Name} (one of: {names})");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l))
        {
            object e;
            // Converts to the enum's own type first, as Enum.IsDefined expects; the test after it
            // refuses numbers with no name unless the enum is a flags type.
            try { e = Enum.ToObject(t, l); }
            catch (ArgumentException) { throw c.Fail($"{l} is not a {t.Name}"); }
            if (flags || Enum.IsDefined(t, e)) return e;
            throw c.Fail($"{l} is not a {t.Name} value (one of: {names})");
        }
        throw Mismatch(v, t, c);
    }

    private static Color ColorOf(JsonElement v, Ctx c)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            return Color.TryParseHtml(s, out var col) ? col : throw c.Fail($"\"{Printable(s)}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Anything but an array counts as length 0 and so ends in the mismatch error.
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is not (3 or 4)) throw Mismatch(v, typeof(Color), c);
        // Alpha starts at 1, so [1, 0, 0] is opaque red and a fourth number replaces it.
        var f = new float[4] { 0, 0, 0, 1 };
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var x = FloatOf(e, c.S, TemplateParser.Where(c.Path, c.Comp, c.Field));
            if (x < 0f || x > 1f) throw c.Fail($"colour components go from 0 to 1, got {Printable(e.GetRawText())}");
            f[i++] = x;
        }
        return new Color(f[0], f[1], f[2], f[3]);
    }

    // ---- messages ----

    private static ContentException Mismatch(JsonElement v, Type t, Ctx c) => c.Fail($"expected {Describe(t)}, got {Show(v)}");

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The kind of a value, with short scalars shown as they are.</summary>
    private static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!.Length <= 40 ? $"string \"{Printable(v.GetString())}\"" : "string",
        JsonValueKind.Array => $"array of {v.GetArrayLength()}",
        _ => Kind(v),
    };

    /// <summary>
    /// Words for what Convert accepts, used in its error messages. It follows the same types, so a
    /// type added to Convert needs its wording here, or it falls through to "a ... object".
    /// </summary>
    internal static string Describe(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return Describe(u) + " or null";
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "an integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsEnum) return $"a {t.Name} name";
        if (t == typeof(Vector2)) return "an array of 2 numbers";
        if (t == typeof(Vector3)) return "an array of 3 numbers";
        if (t == typeof(Vector4)) return "an array of 4 numbers";
        if (t == typeof(Quaternion)) return "an array of 3 Euler angles in degrees";
        if (t == typeof(Color)) return "a colour ([r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB(AA)\")";
        if (t.IsArray) return "an array of " + Plural(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "an array of " + Plural(t.GetGenericArguments()[0]);
        if (typeof(Asset).IsAssignableFrom(t)) return $"a {t.Name} resource path";
        if (t == typeof(GameObject)) return "an object reference \"@path\" or a template path";
        if (typeof(Component).IsAssignableFrom(t)) return $"a reference \"@path\" to a {t.Name}";
        return $"a {t.Name} object";
    }

    /// <summary>
    /// Names list elements for Describe. A type not covered here, such as a nested list, gets its
    /// plain type name.
    /// </summary>
    private static string Plural(Type t)
    {
        if (t == typeof(string)) return "strings";
        if (t == typeof(bool)) return "booleans";
        if (IsInteger(t)) return "integers";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "numbers";
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject)) return $"{t.Name} references";
        return $"{t.Name} values";
    }
}
