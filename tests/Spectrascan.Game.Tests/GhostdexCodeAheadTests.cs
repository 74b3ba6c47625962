using System.Runtime.InteropServices;
using Xunit;

namespace Spectrascan.Tests;

public class GhostdexCodeAheadTests
{
    // What a page's type may hold: methods the runtime cannot compile on their own stand beside ones it can.
    private abstract class Mixed
    {
        public abstract int Abstract();
        public int Plain(int x) => x + 1;
        public static T Generic<T>(T x) => x;
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Extern();
        public Func<int> Closure(int x) => () => x * 2;
        public sealed class Inner { public int Nested() => 3; }
        public sealed class Open<T> { public T Value() => default!; }
        static Mixed() { }
    }

    [Fact]
    public void Compiling_ahead_passes_over_what_cannot_be_compiled_alone_and_takes_the_nested_types_with_it()
    {
        int compiled = GhostdexCodeAhead.Compile([typeof(Mixed)]);
        // Plain, Closure and Mixed's constructor; Inner's Nested and constructor; the closure's class
        // (its constructor and lambda). Not: Abstract, Generic, Extern, the static constructor, Open<T>.
        Assert.InRange(compiled, 5, 8);
        Assert.Equal(compiled, GhostdexCodeAhead.Compile([typeof(Mixed)]));
    }

    [Fact]
    public void The_pages_code_compiles_ahead_without_a_fault()
    {
        int compiled = GhostdexCodeAhead.Compile(GhostdexCodeAhead.Types);
        Assert.True(compiled > 200, $"only {compiled} methods compiled");
    }
}
