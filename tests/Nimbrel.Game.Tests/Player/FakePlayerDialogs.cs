namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// Stands in for the player's dialogs: records every message; the questions are answered by the functions given,
/// else by the game's own dialogs.
/// </summary>
internal sealed class FakePlayerDialogs : IPlayerDialogs
{
    private readonly PlayerDialogs _real = new();

    public List<string> Messages { get; } = new();

    public Func<Task<string>>? AskUserName { get; init; }

    public Func<string, Task<bool>>? ConfirmStartOver { get; init; }

    public Task ShowMessageAsync(string message)
    {
        Messages.Add(message);
        return Task.CompletedTask;
    }

    public Task<string> AskUserNameAsync() => AskUserName?.Invoke() ?? _real.AskUserNameAsync();

    public Task<bool> ConfirmStartOverAsync(string message) => ConfirmStartOver?.Invoke(message) ?? _real.ConfirmStartOverAsync(message);
}
