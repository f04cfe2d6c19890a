namespace Velorin.Tests;

/// <summary>
/// Tests that open a window, in the test process or in a game process they start: one window at a time (one per
/// process, and windows on one virtual screen would cover each other's pictures).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Display of the process; window tests are skipped (not passed) without one.</summary>
public static class Display
{
    public const string Missing = "No DISPLAY: the window test needs a screen (test.sh runs it on a virtual one).";
    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A fact that opens a real window: reported as skipped when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!Display.Present) Skip = Display.Missing; }
}

/// <summary>A theory that opens a real window: reported as skipped when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!Display.Present) Skip = Display.Missing; }
}

/// <summary>Tests that count the bytes a frame allocates: run one at a time after the parallel ones, on a quiet heap.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietHeapCollection
{
    public const string Name = "QuietHeap";
}

/// <summary>Checks that a test assembly's window tests all sit in the window collection.</summary>
public static class WindowTestRules
{
    /// <summary>The window tests of <paramref name="assembly"/> whose class is not in <see cref="WindowCollection"/>.</summary>
    public static IReadOnlyList<string> OutsideTheCollection(System.Reflection.Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(WindowFactAttribute), false) || m.IsDefined(typeof(WindowTheoryAttribute), false)))
            .Where(t => !t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute)
                                                            && a.ConstructorArguments.Count == 1
                                                            && Equals(a.ConstructorArguments[0].Value, WindowCollection.Name)))
            .Select(t => t.FullName!)
            .ToList();
}
