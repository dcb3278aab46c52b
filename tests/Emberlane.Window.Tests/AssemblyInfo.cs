// Test classes may run side by side; the ones that start the game share one virtual screen, so
// each of their collections runs alone (DisableParallelization), one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

namespace Emberlane.Window.Tests
{
    /// <summary>Runs of the game that need the screen to themselves and have no shared fixture.</summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ScreenRuns
    {
        public const string Name = "Screen runs";
    }
}

namespace Emberlane.Window.Tests
{
    using System.Reflection;

    /// <summary>A class that starts the game without one of the screen's collections would share the screen with another run.</summary>
    public sealed class ScreenSharingTests
    {
        // classes that never start the game
        static readonly Type[] OffScreen = [typeof(FontTests), typeof(ScreenSharingTests), typeof(PadDeadZoneTests)];

        static CustomAttributeData? Data<T>(Type t) => t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(T));

        static string? NameOf(CustomAttributeData? a) => a?.ConstructorArguments.FirstOrDefault().Value as string;

        [Fact]
        public void Every_test_class_that_may_start_the_game_takes_its_turn_on_the_screen()
        {
            var types = typeof(ScreenSharingTests).Assembly.GetTypes();
            var alone = types
                .Where(t => t.GetCustomAttribute<CollectionDefinitionAttribute>() is { DisableParallelization: true })
                .Select(t => NameOf(Data<CollectionDefinitionAttribute>(t))!)
                .ToHashSet();
            Assert.Contains(ScreenRuns.Name, alone);
            var loose = types
                .Where(t => t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any()))
                .Where(t => !OffScreen.Contains(t))
                .Where(t => NameOf(Data<CollectionAttribute>(t)) is not { } name || !alone.Contains(name))
                .Select(t => t.Name)
                .ToList();
            Assert.Empty(loose);
        }
    }
}
