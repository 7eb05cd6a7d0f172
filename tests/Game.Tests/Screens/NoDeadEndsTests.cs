/*
 * Compares what the game can send and load by name with what it can receive and open, drawing on
 * two sources. Scenes opened one at a time show their buttons, touch targets, tween ends and, by
 * reflection, the public methods of their components. The nested SourceCode class scans the C#
 * text under src with regular expressions and yields sends and scene names with file and line. The
 * tests collect mismatches in a list called dead and assert at the end that it is empty, so one
 * run reports them together. Receives and ReceiversOfEveryScene share TakesMessage as the rule for
 * what counts as a receiver.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>
/// No dead ends, over every registered scene: every button and touch target reaches an operation on its target,
/// every message the code sends by name has a receiver, and every scene the code names is registered. What is
/// meant to be received or registered later (a screen not built yet) is listed below with the reason; an entry
/// that has come true fails the test until it is taken off, so the lists only shrink.
/// </summary>
public sealed partial class NoDeadEndsTests : ScreenTest
{
    // Scenes that are named (and loaded) by the menus and the match but not built yet.
    private static readonly Dictionary<string, string> PendingScenes = new(StringComparer.Ordinal);

    // Messages sent by name whose receiver is not built yet, as "target/operation" ("*" when sent to an object found at run time).
    private static readonly Dictionary<string, string> PendingMessages = new(StringComparer.Ordinal);

    // Operations that are not names in the code: a component's own setting, checked where it is set (buttons, touch
    // targets, tween ends, in the scene test above), and the engine passing on the name its caller gave.
    private static readonly HashSet<string> ConfiguredOperations = new(StringComparer.Ordinal) { "Operation", "touch.Operation", "tween.OnComplete", "operation" };

    /// <summary>
    /// Makes one theory case per scene name, so a failure names its scene and a newly registered
    /// scene is covered without a change here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var scene in RegisteredScenes())
        {
            data.Add(scene);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_touch_target_and_tween_end_in_a_scene_reaches_an_operation_that_takes_it(string scene)
    {
        Open(scene);
        var dead = new List<string>();
        // Copied into a list because the match case below appends objects that are not under the
        // world's roots.
        var objects = Everything(World.Roots).ToList();
        // The Game component on the camera object marks the match scene. Its full name is needed
        // because a bare Game would resolve to the CreaseRush.Game namespace from here.
        if (World.Find(MatchNames.UICamera)?.GetComponent<CreaseRush.Game.Match.Game>() is not null)
        {
            // The match's balls are made from a template while it plays.
            objects.AddRange(Everything([BallTemplate.Build()]));
        }

        foreach (var obj in objects)
        {
            if (obj.GetComponent<Button>() is { } button)
            {
                // A button without a target of its own sends to the object it sits on.
                var target = button.Target ?? obj;
                // Only buttons are checked with withInt: a method taking one int is a valid end
                // for a button, but not for a touch target or a tween end.
                if (!Receives(target, button.Operation, withInt: true))
                {
                    dead.Add($"button '{obj.Path}' sends '{button.Operation}' to '{target.Path}'");
                }
            }

            if (obj.GetComponent<TouchTarget>() is { } touch && !Receives(obj, touch.Operation, withInt: false))
            {
                dead.Add($"touch target '{obj.Path}' sends '{touch.Operation}'");
            }

            // An object without TweenEvents yields an empty list, so it passes through here
            // unchecked.
            foreach (var definition in obj.GetComponent<TweenEvents>()?.Definitions ?? [])
            {
                // A tween with no completion operation sends nothing, so there is nothing to
                // resolve.
                if (definition.OnComplete is null)
                {
                    continue;
                }

                // The target is looked up by name in the open scene; a name that finds no object
                // counts as dead, just like an object lacking the operation.
                var receiver = definition.OnCompleteTarget is null ? obj : World.Find(definition.OnCompleteTarget);
                if (receiver is null || !Receives(receiver, definition.OnComplete, withInt: false))
                {
                    dead.Add($"'{obj.Path}' event '{definition.EventName}' ends in '{definition.OnComplete}'");
                }
            }
        }

        Assert.Empty(dead);
    }

    [Fact]
    public void Every_message_the_code_sends_by_name_has_a_receiver_in_some_scene_or_on_a_persistent_object()
    {
        var receivers = ReceiversOfEveryScene();
        var dead = new List<string>();
        var pendingSeen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var send in SourceCode.Sends())
        {
            var key = (send.Target ?? "*") + "/" + send.Operation;
            // Without a target, one object anywhere that takes the operation is enough. With a
            // target, an object of that name must take it, though in any scene, because the source
            // text does not tell which scene is open when the send runs.
            var received = send.Target is null
                ? receivers.Values.Any(operations => operations.Contains(send.Operation))
                : receivers.TryGetValue(send.Target, out var operations) && operations.Contains(send.Operation);
            if (PendingMessages.ContainsKey(key))
            {
                // Remembered so that the last assertion can tell which pending entries still match
                // a send in the source.
                pendingSeen.Add(key);
                Assert.False(received, $"'{key}' has a receiver now: take it off the pending list");
            }
            else if (!received)
            {
                dead.Add($"{send.Where}: '{send.Operation}' to {send.Target ?? "an object found at run time"}");
            }
        }

        Assert.Empty(dead);
        // A pending entry that no send matches any more fails here, so an entry has to go when its
        // send is removed or renamed.
        Assert.Empty(PendingMessages.Keys.Except(pendingSeen));
    }

    [Fact]
    public void Every_scene_the_code_names_is_registered()
    {
        var registered = RegisteredScenes().ToHashSet(StringComparer.Ordinal);
        var dead = new List<string>();
        foreach (var (scene, where) in SourceCode.SceneNamesUsed())
        {
            if (PendingScenes.ContainsKey(scene))
            {
                Assert.False(registered.Contains(scene), $"{scene} is registered now: take it off the pending list");
            }
            else if (!registered.Contains(scene))
            {
                dead.Add($"{where}: {scene}");
            }
        }

        Assert.Empty(dead);
        // The loop sees only scenes that the source names; this covers pending entries that it
        // does not name.
        Assert.All(PendingScenes.Keys, scene => Assert.False(registered.Contains(scene), $"{scene} is registered now: take it off the pending list"));
    }

    [Fact]
    public void The_code_scan_finds_the_sends_and_scene_names_it_is_meant_to_check()
    {
        // Guards the scan itself: a pattern that stopped matching would let every check above pass on nothing.
        var sends = SourceCode.Sends().Select(send => (send.Target ?? "*") + "/" + send.Operation).ToHashSet(StringComparer.Ordinal);
        // The samples cover both forms of key: a named target, and "*" for a send whose source
        // gives none.
        Assert.Contains("UICamera/HandleRateUs", sends);
        Assert.Contains("*/SetRuns", sends);
        Assert.Contains("AudioManager/PlayBtnSound", sends);
        Assert.Contains("*/SetShake", sends);
        Assert.Contains("UICamera/Resume", sends);
        Assert.Contains(SourceCode.SceneNamesUsed(), used => used.Scene == SceneNames.LoadingScreen);
    }

    /// <summary>
    /// Installs the game on a throwaway host and reads the names from its world, without using the
    /// fixture's World. The ordinal sort keeps the order of theory cases stable.
    /// </summary>
    private static IEnumerable<string> RegisteredScenes()
    {
        var host = new HeadlessHost(seed: 1);
        GameBoot.Install(host.World);
        return host.World.SceneNames.Order(StringComparer.Ordinal).ToList();
    }

    // Object name -> the operations its components take, over every registered scene and the persistent objects.
    private Dictionary<string, HashSet<string>> ReceiversOfEveryScene()
    {
        // Keyed by object name, not path, so objects sharing a name, within a scene or across
        // scenes, pool their operations in one set.
        var receivers = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var scene in RegisteredScenes())
        {
            Open(scene);
            foreach (var obj in Everything(World.Roots))
            {
                if (!receivers.TryGetValue(obj.Name, out var operations))
                {
                    operations = new HashSet<string>(StringComparer.Ordinal);
                    receivers[obj.Name] = operations;
                }

                foreach (var component in obj.Components)
                {
                    foreach (var method in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
                    {
                        // Collected with ints allowed, the widest rule, since the source scan does
                        // not record what argument a send carries.
                        if (TakesMessage(method, withInt: true))
                        {
                            operations.Add(method.Name);
                        }
                    }
                }
            }
        }

        return receivers;
    }

    /// <summary>
    /// True as soon as one component has a public instance method of that exact name with an
    /// accepted signature; with overloads, one that fits is enough.
    /// </summary>
    private static bool Receives(GameObject target, string operation, bool withInt)
    {
        foreach (var component in target.Components)
        {
            foreach (var method in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (method.Name == operation && TakesMessage(method, withInt))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // A message carries no argument or one int, string or bool.
    private static bool TakesMessage(MethodInfo method, bool withInt)
    {
        var parameters = method.GetParameters();
        // Methods declared on object or Component are left out, since names such as GetType exist
        // on each component and would pass as receivers. Open generic methods are left out too.
        if (method.IsGenericMethodDefinition || method.DeclaringType == typeof(object) || method.DeclaringType == typeof(Component))
        {
            return false;
        }

        // For a single int parameter the answer is withInt itself: a method taking one int passes
        // for a button and fails for a touch target. Two or more parameters fail in both cases.
        return parameters.Length == 0
            || (parameters.Length == 1 && (parameters[0].ParameterType == typeof(int) ? withInt : parameters[0].ParameterType == typeof(string) || parameters[0].ParameterType == typeof(bool)));
    }

    /// <summary>
    /// Walks the trees with an explicit stack, yielding a parent before its children. It is lazy,
    /// so the objects are read while the caller iterates.
    /// </summary>
    private static IEnumerable<GameObject> Everything(IEnumerable<GameObject> roots)
    {
        var stack = new Stack<GameObject>(roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>What the game's source sends and loads by name, read from the files under src/.</summary>
    private static partial class SourceCode
    {
        /// <summary>
        /// Target is null when the call names no receiver, as with SendMessage; Where is
        /// "file:line" for the failure text.
        /// </summary>
        public readonly record struct Send(string? Target, string Operation, string Where);

        /// <summary>
        /// Finds each call by pattern, cuts out its arguments and turns them into names. An
        /// argument it cannot read fails the test instead of being dropped, so a send cannot slip
        /// past the check unnoticed.
        /// </summary>
        public static List<Send> Sends()
        {
            var sends = new List<Send>();
            foreach (var (file, text) in Files())
            {
                // Match is written in full because the bare name would resolve to the
                // CreaseRush.Game.Match namespace.
                foreach (System.Text.RegularExpressions.Match call in SendCall().Matches(text))
                {
                    var where = $"{Path.GetFileName(file)}:{Line(text, call.Index)}";
                    // The pattern ends with the opening bracket, so the end of the match is the
                    // first character of the arguments.
                    var arguments = Arguments(text, call.Index + call.Length);
                    var sendTo = call.Groups["kind"].Value == "SendTo";
                    // The operation is the second argument of SendTo, so a shorter call has none
                    // to read, and indexing it below would throw.
                    if (sendTo && arguments.Count < 2)
                    {
                        continue;
                    }

                    var target = sendTo ? Resolve(arguments[0], text) : null;
                    var operation = arguments[sendTo ? 1 : 0];
                    // Compares the argument as written in the source, not its value, so the
                    // entries of ConfiguredOperations must match the expression's spelling
                    // exactly.
                    if (ConfiguredOperations.Contains(operation))
                    {
                        continue;
                    }

                    // A choice such as on ? "Show" : "Hide" gives two names, and each becomes a
                    // send of its own that needs a receiver.
                    var names = Literals(operation, text);
                    Assert.True(names.Count > 0, $"{where}: the operation '{operation}' is neither a name nor a constant the scan can read");
                    Assert.True(!sendTo || target is not null, $"{where}: the target '{arguments[0]}' is neither a name nor a constant the scan can read");
                    foreach (var name in names)
                    {
                        sends.Add(new Send(target, name, where));
                    }
                }
            }

            return sends;
        }

        /// <summary>
        /// Gathers scene names from two spellings, constants of SceneNames and plain literals. A
        /// name used in several places is listed once per place, so a failure shows them all.
        /// </summary>
        public static List<(string Scene, string Where)> SceneNamesUsed()
        {
            var names = new List<(string, string)>();
            foreach (var (file, text) in Files())
            {
                foreach (System.Text.RegularExpressions.Match use in SceneConstant().Matches(text))
                {
                    // SceneNames also holds object names such as UICamera; the shape test keeps
                    // only values like "04_ModeSelectScreen".
                    if (ConstantValue(typeof(SceneNames), use.Groups[1].Value) is { } value && IsSceneName(value))
                    {
                        names.Add((value, $"{Path.GetFileName(file)}:{Line(text, use.Index)}"));
                    }
                }

                foreach (System.Text.RegularExpressions.Match literal in SceneLiteral().Matches(text))
                {
                    names.Add((literal.Groups[1].Value, $"{Path.GetFileName(file)}:{Line(text, literal.Index)}"));
                }
            }

            return names;
        }

        private static bool IsSceneName(string value) => SceneLiteralValue().IsMatch(value);

        private static IEnumerable<(string File, string Text)> Files()
        {
            // The tests run from a build output folder, so the search climbs parent by parent
            // until a folder holds the solution file, or ends at null above the drive root.
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CreaseRush.sln")))
            {
                folder = folder.Parent;
            }

            Assert.True(folder is not null, "the repository (CreaseRush.sln) was not found above the test folder");
            var separator = Path.DirectorySeparatorChar;
            foreach (var file in Directory.EnumerateFiles(Path.Combine(folder.FullName, "src"), "*.cs", SearchOption.AllDirectories))
            {
                // Build folders can hold generated C# files, which are not the game's own source.
                if (!file.Contains($"{separator}bin{separator}", StringComparison.Ordinal) && !file.Contains($"{separator}obj{separator}", StringComparison.Ordinal))
                {
                    yield return (file, StripComments(File.ReadAllText(file)));
                }
            }
        }

        // The top-level arguments of the call whose "(" ends just before start.
        private static List<string> Arguments(string text, int start)
        {
            // Splits only at commas outside nested brackets. From Pick(a, b), "Resume") it takes
            // Pick(a, b) and "Resume": the inner comma is met at depth 1, the outer one at depth
            // 0.
            var arguments = new List<string>();
            var depth = 0;
            var from = start;
            for (var i = start; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '"')
                {
                    // Jumps to the closing quote, so commas and brackets inside a string do not
                    // count.
                    i = text.IndexOf('"', i + 1);
                    continue;
                }

                if (c is '(' or '[' or '{')
                {
                    depth++;
                }
                else if (c is ')' or ']' or '}')
                {
                    // A closing bracket at depth 0 is the call's own, so the last argument ends
                    // here.
                    if (depth == 0)
                    {
                        arguments.Add(text[from..i].Trim());
                        return arguments;
                    }

                    depth--;
                }
                else if (c == ',' && depth == 0)
                {
                    arguments.Add(text[from..i].Trim());
                    from = i + 1;
                }
            }

            // Reached only when the text ends before the call closes; an argument still open at
            // that point is not in the list.
            return arguments;
        }

        // An object name: a string literal, or a constant of one of the name classes (or of the same file).
        private static string? Resolve(string expression, string text)
        {
            // A target must come down to exactly one name. No name or several gives null, which
            // Sends reports as unreadable.
            var names = Literals(expression, text);
            return names.Count == 1 ? names[0] : null;
        }

        // The names an operation expression can give: its string literals, or the value of a constant it names.
        private static List<string> Literals(string expression, string text)
        {
            var found = new List<string>();
            foreach (System.Text.RegularExpressions.Match literal in StringLiteral().Matches(expression))
            {
                found.Add(literal.Groups[1].Value);
            }

            // Literals win over constants; the lookups below run only when the expression holds no
            // string at all.
            if (found.Count > 0)
            {
                return found;
            }

            // The part after the last dot: UICamera from MatchNames.UICamera, or the whole
            // expression when it has no dot.
            var member = expression.Split('.')[^1];
            foreach (var type in new[] { typeof(SceneNames), typeof(MatchNames), typeof(IntroObjects) })
            {
                if (expression.StartsWith(type.Name + ".", StringComparison.Ordinal) && ConstantValue(type, member) is { } value)
                {
                    return [value];
                }
            }

            // Last resort: a const string of that name declared in the same source text. An empty
            // list tells the caller that nothing could be read.
            var local = Regex.Match(text, $@"const\s+string\s+{Regex.Escape(member)}\s*=\s*""([^""]*)""");
            return local.Success ? [local.Groups[1].Value] : [];
        }

        /// <summary>
        /// IsLiteral holds for const fields only, so a static readonly field gives null, as does a
        /// constant that is not a string.
        /// </summary>
        private static string? ConstantValue(Type type, string name) =>
            type.GetField(name, BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } field ? field.GetRawConstantValue() as string : null;

        private static int Line(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

        // Comments go (XML docs name operations in prose); line breaks stay so line numbers hold.
        private static string StripComments(string text) => Comment().Replace(text, match => new string('\n', match.Value.Count(c => c == '\n')));

        /// <summary>
        /// The first lookbehind stops a match from starting inside a longer name, and the second
        /// leaves out declarations such as void SendMessage(. The group kind tells Sends which
        /// argument holds the operation.
        /// </summary>
        [GeneratedRegex(@"(?<![\w.])(?<!\bvoid\s)(?:[\w?!]+[?!]?\.)?(?<kind>SendMessage|SendTo)\(")]
        private static partial Regex SendCall();

        /// <summary>
        /// Accepts backslash escapes inside the string, so an escaped quote does not end it; the
        /// group holds the text as written, not decoded.
        /// </summary>
        [GeneratedRegex(@"""((?:[^""\\]|\\.)*)""")]
        private static partial Regex StringLiteral();

        [GeneratedRegex(@"\bSceneNames\.(\w+)")]
        private static partial Regex SceneConstant();

        [GeneratedRegex(@"""(\d\d_[A-Za-z]\w*)""")]
        private static partial Regex SceneLiteral();

        /// <summary>
        /// The shape SceneLiteral looks for, without quotes and anchored at both ends, for testing
        /// a constant's value.
        /// </summary>
        [GeneratedRegex(@"^\d\d_[A-Za-z]\w*$")]
        private static partial Regex SceneLiteralValue();

        /// <summary>
        /// Singleline lets a block comment span lines; the line form stops before the line break,
        /// which therefore stays in the text.
        /// </summary>
        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
        private static partial Regex Comment();
    }
}
