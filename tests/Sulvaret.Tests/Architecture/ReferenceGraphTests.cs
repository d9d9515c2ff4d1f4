/*
 * Checks ReferenceGraph against the test assembly itself. The Used namespace holds targets and the
 * Users namespace holds one class per way of reaching them; the tests look up the expected edges
 * by name. These classes are read as compiled code and need not be run. Names are matched as
 * strings, so renaming a class or namespace means changing the test data too.
 */
using Sulvaret.Tests.Architecture.Used;
using Sulvaret.Tests.Architecture.Users;

namespace Sulvaret.Tests.Architecture.Used
{
    public class BaseOnly { }
    public class FieldOnly { }
    public class LocalOnly { public void Touch() { } }
    public class LambdaOnly { public static int Value() => 1; }
    public class GenericArgumentOnly { }
    public class TypeofOnly { }
    public class CatchOnly : Exception { }
    public class AwaitOnly { public static Task Later() => Task.CompletedTask; }
    public sealed class AttributeOnly : Attribute { }
    public class StaticFieldOnly { public static int Count; }
    public class ConstantOnly { public const int Limit = 3; }
    public class Outer { public class Inner { } }
}

namespace Sulvaret.Tests.Architecture.Users
{
    // Each user reaches one type of the other namespace in one way only.
    public class ByBase : BaseOnly { }
    public class ByField { public FieldOnly? f; }
    /// <summary>
    /// The constructor and Touch calls leave tokens in the body, so the use is seen even if the
    /// compiler drops the local.
    /// </summary>
    public class ByLocal { public void Run() { var x = new LocalOnly(); x.Touch(); } }
    /// <summary>
    /// The lambda's body is compiled into a nested class, so this edge depends on nested types
    /// counting as their outermost.
    /// </summary>
    public class ByLambda { public Func<int> Make() => () => LambdaOnly.Value(); }
    /// <summary>
    /// The target is named only as a type argument in the signature of the constructed list type.
    /// </summary>
    public class ByGenericArgument { public int Count() => new List<GenericArgumentOnly>().Count; }
    public class ByTypeof { public Type Which() => typeof(TypeofOnly); }
    /// <summary>
    /// The target appears only as the catch type of the exception region. The call gives the try
    /// block something to guard; actually running the method would recurse without end.
    /// </summary>
    public class ByCatch { public void Run() { try { Run(); } catch (CatchOnly) { } } }
    /// <summary>
    /// The awaited call sits in the generated state machine, a nested type that is credited to
    /// ByAwait.
    /// </summary>
    public class ByAwait { public async Task Run() { await AwaitOnly.Later(); } }
    [AttributeOnly] public class ByAttribute { }
    public class ByStaticField { public void Run() => StaticFieldOnly.Count++; }
    /// <summary>
    /// Inner resolves to Outer, which is why the test data expects Outer.
    /// </summary>
    public class ByNested { public object Make() => new Outer.Inner(); }
    /// <summary>
    /// Compiles to loading the number 3, with no token that names ConstantOnly.
    /// </summary>
    public class ByConstant { public int Limit() => ConstantOnly.Limit; }
}

namespace Sulvaret.Tests.Architecture
{
    public sealed class ReferenceGraphTests
    {
        /// <summary>
        /// Repeated access is cheap, as Of returns the cached graph after the first read.
        /// </summary>
        static ReferenceGraph Graph => ReferenceGraph.Of(typeof(ReferenceGraphTests).Assembly);

        /// <summary>
        /// Compares full names exactly; a name the graph does not hold gives false, not an error.
        /// </summary>
        static bool Uses(string from, string to) => Graph.Edges.Any(e =>
            e.From.FullName == "Sulvaret.Tests.Architecture.Users." + from && e.To.FullName == "Sulvaret.Tests.Architecture.Used." + to);

        [Theory]
        [InlineData("ByBase", "BaseOnly")]
        [InlineData("ByField", "FieldOnly")]
        [InlineData("ByLocal", "LocalOnly")]
        [InlineData("ByLambda", "LambdaOnly")]
        [InlineData("ByGenericArgument", "GenericArgumentOnly")]
        [InlineData("ByTypeof", "TypeofOnly")]
        [InlineData("ByCatch", "CatchOnly")]
        [InlineData("ByAwait", "AwaitOnly")]
        [InlineData("ByAttribute", "AttributeOnly")]
        [InlineData("ByStaticField", "StaticFieldOnly")]
        [InlineData("ByNested", "Outer")]
        public void Every_way_of_using_a_type_is_seen(string from, string to) => Assert.True(Uses(from, to), $"{from} -> {to} not seen");

        [Fact]
        public void A_constant_is_inlined_and_leaves_no_use()
        {
            // The one blind spot of reading compiled code; the layering walls are about types, not numbers.
            Assert.False(Uses("ByConstant", "ConstantOnly"));
        }

        [Fact]
        public void Uses_of_other_assemblies_name_their_assembly_and_nested_types_count_as_their_outermost()
        {
            var types = Graph.Types.Select(t => t.FullName).ToHashSet();
            Assert.Contains("Sulvaret.Tests.Architecture.Used.Outer", types);
            Assert.DoesNotContain(types, t => t.Contains("Inner") || t.Contains('<'));
            // Metadata names carry the generic arity, hence List`1. First throws if the edge is
            // missing, which fails the test too.
            var toList = Graph.Edges.First(e => e.From.Name == "ByGenericArgument" && e.To.Name == "List`1");
            Assert.Equal("System.Collections.Generic", toList.To.Namespace);
            Assert.StartsWith("System.", toList.To.Assembly); // the reference assembly it was compiled against
            Assert.Equal("Sulvaret.Tests", toList.From.Assembly);
        }
    }
}
