using System.Runtime.InteropServices;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tests.Runtime;

public class CodeWarmUpTests
{
    /// <summary>Set by <see cref="Marked"/>'s initialiser; kept apart, since reading a field of Marked would run it.</summary>
    private static class Witness
    {
        public static bool MarkedInitialised;
    }

    private static class Marked
    {
        public static readonly bool Initialised = Mark();

        public static int Twice(int x) => x * 2;

        public static string Name(object o) => o.ToString() ?? "";

        public static T Echo<T>(T value) => value;

        // Binding it would load a library that is not there.
        [DllImport("no-such-library-anywhere")]
        public static extern int Missing();

        private static bool Mark()
        {
            Witness.MarkedInitialised = true;
            return true;
        }
    }

    [Fact]
    public void It_compiles_a_types_plain_methods_without_initialising_the_type_or_binding_native_calls()
    {
        // Twice, Name and Mark; not the generic Echo, the native Missing or the type initialiser.
        Assert.Equal(3, CodeWarmUp.Prepare(typeof(Marked)));
        Assert.False(Witness.MarkedInitialised);
    }
}
