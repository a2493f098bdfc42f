using System.Collections.Concurrent;
using System.Reflection;
using KitLens.Platform.Diagnostics;
using Xunit.Sdk;

namespace KitLens.TestSupport;

/// <summary>
/// Applied to a test assembly, fails every test during which an error was logged (by any host's log) that the
/// test did not declare with <see cref="ExpectsLoggedErrorAttribute"/>: the engine keeps running when a
/// component throws, so without this a swallowed exception would pass unnoticed.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnUnexpectedLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    // A test class runs its tests one at a time, so a method is never watched twice at once; tests of other
    // classes may run beside it and get watches of their own.
    private static readonly ConcurrentDictionary<MethodInfo, ErrorWatch> s_watches = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        var watch = new ErrorWatch();
        s_watches[methodUnderTest] = watch;
        AppLog.AddObserver(watch);
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (!s_watches.TryRemove(methodUnderTest, out ErrorWatch? watch))
        {
            return;
        }
        AppLog.RemoveObserver(watch);
        string[] expected = methodUnderTest.GetCustomAttributes<ExpectsLoggedErrorAttribute>()
            .Concat(methodUnderTest.DeclaringType?.GetCustomAttributes<ExpectsLoggedErrorAttribute>() ?? [])
            .Select(a => a.Text)
            .ToArray();
        string[] unexpected = watch.Errors
            .Where(line => !expected.Any(text => line.Contains(text, StringComparison.Ordinal)))
            .ToArray();
        if (unexpected.Length > 0)
        {
            throw new XunitException(
                $"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name} logged {unexpected.Length} error(s) it did not expect "
                + $"(declare an intended one with [{nameof(ExpectsLoggedErrorAttribute).Replace("Attribute", "", StringComparison.Ordinal)}(\"part of the line\")]):\n"
                + string.Join("\n", unexpected.Select(line => "  " + line)));
        }
    }

    /// <summary>Collects the error lines written while one test runs.</summary>
    private sealed class ErrorWatch : ILogSink
    {
        private readonly List<string> _errors = new();

        public IReadOnlyList<string> Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToArray();
                }
            }
        }

        public void Write(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                lock (_errors)
                {
                    _errors.Add(entry.Message);
                }
            }
        }
    }
}
