/*
 * Searches the game assembly and its sources for uses of the UI namespace. TypesOf picks a
 * namespace's types, UiNames walks their declarations and method bodies, and UiIn reduces each
 * type met to the UI names inside it. Tokens supplies what the bodies refer to by decoding the IL
 * one instruction at a time. The source test then covers what the assembly cannot show, using
 * regular expressions on the text.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Dravok.Game.Tests;

/// <summary>
/// state/ and items/ name nothing in ui/: the views reach the state, never the other way round. Checked on
/// the built assembly (every type, member, signature, attribute and IL reference of the two folders'
/// types, their closures and state machines included) and on the sources (the using lines, and each file
/// being of its folder's namespace, so the assembly check covers every file).
/// </summary>
public class FloorTests
{
    private const string Ui = "Dravok.Game.UI";

    /// <summary>
    /// Both the assembly check and the source check loop over these pairs, so a folder added here
    /// is covered by both.
    /// </summary>
    private static readonly (string Folder, string Namespace)[] s_floors =
    [
        ("state", "Dravok.Game.State"),
        ("items", "Dravok.Game.Items"),
    ];

    private static readonly Assembly s_game = typeof(GameController).Assembly;

    [Fact]
    public void No_type_of_state_or_items_names_a_ui_type()
    {
        var found = new List<string>();
        foreach (var (_, ns) in s_floors)
        {
            var types = TypesOf(ns);
            // An empty list would make the check pass without looking at anything, for example
            // after a namespace was renamed.
            Assert.NotEmpty(types);
            found.AddRange(types.SelectMany(t => UiNames(t).Select(n => $"{t.FullName} names {n}")));
        }
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }

    /// <summary>
    /// Proves that the scan can find UI names at all. A scan that had gone blind would otherwise
    /// leave the test above green.
    /// </summary>
    [Fact]
    public void The_scan_sees_what_a_folder_above_names_of_ui()
    {
        // content builds the panels: its IL, generic calls included, names their types
        var found = TypesOf("Dravok.Game.Content").SelectMany(UiNames).ToHashSet();
        Assert.Contains(typeof(CarUpgradePanel).FullName!, found);
        Assert.Contains(typeof(PetItemMove).FullName!, found);
    }

    // a constant is copied into the code that reads it, so only the source shows that it was named
    [Fact]
    public void Every_file_of_state_and_items_is_of_its_folder_and_uses_nothing_of_ui()
    {
        // Climbs from the test's output folder to the one holding the solution file. Past the top
        // of the drive Parent is null, which ends the loop and fails the assert below.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Dravok.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var game = Path.Combine(root!.FullName, "src", "Dravok.Game");
        // Matches plain, static, aliased and global:: using lines, as well as a qualified name
        // followed by a dot. The word boundary after UI keeps a longer name such as
        // Dravok.Game.UIKit from matching. The raw text is searched, so a mention in a comment
        // counts too.
        var uiNamed = new Regex(@"\b(using\s+(static\s+)?([\w.]+\s*=\s*)?(global::)?Dravok\.Game\.UI\b|Dravok\.Game\.UI\s*\.)");
        var wrong = new List<string>();
        foreach (var (folder, ns) in s_floors)
        {
            var files = Directory.GetFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            foreach (var file in files)
            {
                var text = File.ReadAllText(file);
                // Only the file-scoped form at the start of a line is accepted. The semicolon in
                // the pattern also rejects a sub-namespace, whose types TypesOf would not return.
                if (!Regex.IsMatch(text, $@"^namespace {Regex.Escape(ns)};", RegexOptions.Multiline)) wrong.Add($"{file} is not in {ns}");
                if (uiNamed.IsMatch(text)) wrong.Add($"{file} names {Ui}");
            }
        }
        // nor may the project bring ui in for every file
        foreach (var file in Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories))
            if (Regex.IsMatch(File.ReadAllText(file), @"global\s+using\s+(static\s+)?([\w.]+\s*=\s*)?(global::)?Dravok\.Game\.UI\b")) wrong.Add($"{file} uses {Ui} for every file");
        // The quotes are part of the search, so it finds the namespace as a whole attribute value
        // in the project file and not as the start of a longer one.
        if (File.ReadAllText(Path.Combine(game, "Dravok.Game.csproj")).Contains("\"" + Ui + "\"", StringComparison.Ordinal)) wrong.Add($"the project uses {Ui} for every file");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// The namespace must be equal, not just begin the same, so types in a sub-namespace are not
    /// returned.
    /// </summary>
    private static List<Type> TypesOf(string ns) =>
        s_game.GetTypes().Where(t => Outermost(t).Namespace == ns).ToList();

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, while the base type
    /// itself is added separately.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The ui types <paramref name="t"/> names anywhere in its own declaration and code.</summary>
    private static IEnumerable<string> UiNames(Type t)
    {
        var seen = new HashSet<string>();
        void Add(Type? x) { foreach (var n in UiIn(x)) seen.Add(n); }

        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        // For a generic definition the arguments are its own type parameters, and a UI type can
        // appear in their constraints.
        foreach (var g in t.GetGenericArguments()) foreach (var c in g.GetGenericParameterConstraints()) Add(c);
        Attributes(t.GetCustomAttributesData(), Add);
        foreach (var f in t.GetFields(All))
        {
            Add(f.FieldType);
            Attributes(f.GetCustomAttributesData(), Add);
        }
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType);
        // GetMethods with these flags also returns property and event accessors, so their code is
        // scanned here and the loops above need only the types. Static constructors come with the
        // instance ones.
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            Attributes(m.GetCustomAttributesData(), Add);
            var body = m.GetMethodBody();
            // Abstract, extern and interface methods without a default have no body to read.
            if (body == null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
            {
                MemberInfo? member;
                try
                {
                    // A token inside generic code may refer to the type's or the method's own
                    // parameters, and it resolves only when those are passed along.
                    member = t.Module.ResolveMember(token, t.IsGenericType ? t.GetGenericArguments() : null,
                        m.IsGenericMethod ? m.GetGenericArguments() : null);
                }
                catch (ArgumentException)
                {
                    // a signature token (calli) names no member
                    continue;
                }
                switch (member)
                {
                    case Type x: Add(x); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        if (mb is MethodInfo r) Add(r.ReturnType);
                        // For a call such as AddComponent<T>() with a panel as T, the panel
                        // appears only among these arguments, not in the declaring type or the
                        // parameters.
                        if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) Add(a);
                        foreach (var p in mb.GetParameters()) Add(p.ParameterType);
                        break;
                }
            }
        }
        return seen;
    }

    private static void Attributes(IEnumerable<CustomAttributeData> attributes, Action<Type?> add)
    {
        foreach (var a in attributes)
        {
            add(a.AttributeType);
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
            {
                add(arg.ArgumentType);
                // An argument written as typeof(X) has the type Type, and X is found only in its
                // value.
                if (arg.Value is Type named) add(named);
            }
        }
    }

    /// <summary>The ui types in <paramref name="t"/>: itself, what it is an array or reference of, its type arguments, its outer types.</summary>
    private static IEnumerable<string> UiIn(Type? t)
    {
        // A type parameter is no type of its own. Those of a scanned type have their constraints
        // added by UiNames.
        if (t == null || t.IsGenericParameter) yield break;
        // Arrays, pointers and references are peeled one layer per call, so X[][] ends at X.
        if (t.HasElementType)
        {
            foreach (var n in UiIn(t.GetElementType())) yield return n;
            yield break;
        }
        // The definition's name is used because FullName is null for a generic built over open
        // type parameters. The arguments are reported on their own: List<CarUpgradePanel> gives
        // just the panel.
        if (Outermost(t).Namespace == Ui) yield return t.IsGenericType ? t.GetGenericTypeDefinition().FullName! : t.FullName!;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var n in UiIn(a)) yield return n;
    }

    /// <summary>
    /// Two-byte opcodes have values from 0xFE00 up, which are negative as a short. The key built in
    /// Tokens must be cast the same way to be found.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The metadata tokens the IL refers to: types, fields, methods and ldtoken's operands.</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, or -511 as a short. The
            // inner increment moves to the second byte and the one below moves past the opcode.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[++i]) : il[i];
            i++;
            var op = s_opcodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    // A switch holds a 4-byte count and then that many 4-byte targets, so three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                // The kinds left, such as long branches, ints, strings and 4-byte floats, take 4
                // bytes. Every width has to be right, or operand bytes would be read as the next
                // opcode.
                default: i += 4; break;
            }
        }
    }
}
