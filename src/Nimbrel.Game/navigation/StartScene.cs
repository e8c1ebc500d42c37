namespace Nimbrel
{
    /// <summary>The screen a development start opens in place of the title (the program's --scene NAME); null for the title.</summary>
    public sealed record StartScene(string? Name)
    {
        public static readonly StartScene Title = new((string?)null);
    }

    /// <summary>Brings a screen up by itself, with test data, through its development starter (the composition root supplies them).</summary>
    public interface ISceneStarters
    {
        /// <summary>The scenes that have a starter, in the order the README lists them.</summary>
        IReadOnlyList<string> Names { get; }

        /// <summary>Runs the starter of a scene (names compared without regard to case); false when no starter has that name.</summary>
        Task<bool> TryStartAsync(string sceneName);
    }
}

namespace Nimbrel
{
    /// <summary>What the story screen offers the development actions: marking its next chapter read.</summary>
    public interface IStoryDevelopment
    {
        void ForceNextStoryRead();
    }
}
