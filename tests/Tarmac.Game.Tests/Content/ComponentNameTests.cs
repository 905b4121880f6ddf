using Tarmac.Engine;

namespace Tarmac.Game.Tests.Content
{
    /// <summary>Content names a component type by its short name alone, so no two of ours may share one.</summary>
    public class ComponentNameTests
    {
        /// <summary>Short names that more than one creatable component type carries, with the types.</summary>
        private static List<string> Duplicates(IEnumerable<Type> types) =>
            [.. types.Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                .GroupBy(t => t.Name)
                .Where(g => g.Count() > 1)
                .Select(g => $"{g.Key}: {string.Join(", ", g.Select(t => t.FullName).Order(StringComparer.Ordinal))}")];

        [Fact]
        public void No_two_component_types_of_the_engine_and_the_game_share_a_short_name()
        {
            Type[] ours = [.. typeof(Component).Assembly.GetTypes(), .. typeof(GameSetup).Assembly.GetTypes()];
            Assert.Empty(Duplicates(ours));
        }

        [Fact]
        public void Two_types_of_one_short_name_in_different_namespaces_are_found()
        {
            Assert.Equal(["DuplicateProbe: Tarmac.Game.Tests.Content.NamesA.DuplicateProbe, Tarmac.Game.Tests.Content.NamesB.DuplicateProbe"],
                Duplicates([typeof(NamesA.DuplicateProbe), typeof(NamesB.DuplicateProbe), typeof(ComponentNameTests)]));
        }
    }
}

namespace Tarmac.Game.Tests.Content.NamesA
{
    public sealed class DuplicateProbe : Component;
}

namespace Tarmac.Game.Tests.Content.NamesB
{
    public sealed class DuplicateProbe : Component;
}
