/*
 * Checks how ComponentTypes.Find turns a name into a component type. A short or full name gives a
 * concrete component, while an abstract, non-component, unknown or ambiguous name gives null. The
 * nested parts and the two TwinPart classes are only lookup targets, so renaming or moving them
 * changes the strings the tests pass.
 */
using Engine;
using Engine.Scenes;
using TestSupport;
using Xunit;

namespace Platform.Tests.Scenes
{
    public class ComponentTypesTests
    {
        public class LonePart : Behaviour { }
        public abstract class AbstractPart : Behaviour { }

        /// <summary>
        /// FullName of a nested class joins the names with a plus sign
        /// (ComponentTypesTests+LonePart), so that row covers the runtime's own spelling.
        /// </summary>
        public static TheoryData<string, Type> Names => new()
        {
            { "LonePart", typeof(LonePart) },
            { typeof(LonePart).FullName, typeof(LonePart) },
            { "Transform", typeof(Transform) },                                   // the engine's own
            { "Platform.Tests.Scenes.Twins.Left.TwinPart", typeof(Twins.Left.TwinPart) },
            { "AbstractPart", null },
            { "String", null },                                                   // a type, not a component
            { "NoSuchPart", null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void Finds_concrete_component_types_by_short_or_full_name(string name, Type expected)
            => Assert.Equal(expected, ComponentTypes.Find(name));

        [Fact]
        public void A_short_name_of_two_types_is_ambiguous_and_logged()
        {
            using var log = new LogCapture();
            // Two types share this short name, so null is expected rather than whichever was
            // listed first.
            Assert.Null(ComponentTypes.Find("TwinPart"));
            Assert.Contains(log.Errors, e => e.Contains("\"TwinPart\" is ambiguous"));
            Assert.Equal(typeof(Twins.Right.TwinPart), ComponentTypes.Find("Platform.Tests.Scenes.Twins.Right.TwinPart"));
        }

        [Fact]
        public void Listing_ahead_on_other_threads_gives_the_same_answers()
        {
            var found = new Type[16];
            Parallel.For(0, found.Length, i =>
            {
                // Even indices preload and odd ones go straight to Find, so listing and lookup can
                // overlap.
                if (i % 2 == 0) ComponentTypes.Preload();
                found[i] = ComponentTypes.Find("LonePart");
            });
            Assert.All(found, t => Assert.Equal(typeof(LonePart), t));
        }
    }
}

namespace Platform.Tests.Scenes.Twins.Left
{
    public class TwinPart : Engine.Behaviour { }
}

namespace Platform.Tests.Scenes.Twins.Right
{
    public class TwinPart : Engine.Behaviour { }
}
