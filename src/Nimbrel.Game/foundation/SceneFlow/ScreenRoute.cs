namespace Nimbrel;

/// <summary>A screen the game can move to, by name; the route table says how it is entered.</summary>
public abstract class ScreenRoute
{
    protected ScreenRoute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The screen's name (its scene's name for a screen in the build), used in the log.</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>A screen entered with <typeparamref name="TArgs"/> (<see cref="R3.Unit"/> for a screen entered with nothing).</summary>
public sealed class ScreenRoute<TArgs>(string name) : ScreenRoute(name);

/// <summary>How a screen's scene replaces the current one.</summary>
public enum ScreenLoad
{
    /// <summary>The new scene comes up beside the old one, which goes once the entry has run.</summary>
    Plain,

    /// <summary>The same under a fade to black and back.</summary>
    Fade,
}

/// <summary>The screen asked for is not part of this build.</summary>
public sealed class ScreenNotInBuildException(ScreenRoute route)
    : InvalidOperationException("The " + route.Name + " screen is not in this build.")
{
    public ScreenRoute Route { get; } = route;
}
