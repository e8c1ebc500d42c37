using Nimbrel.Dialog;

namespace Nimbrel;

/// <summary>
/// What the player's services and use cases ask or tell the player: the game's dialogs, or a stand-in registered in
/// the root scope in their place (tests).
/// </summary>
public interface IPlayerDialogs
{
    /// <summary>Shows a message and waits until the player has closed it.</summary>
    Task ShowMessageAsync(string message);

    /// <summary>Asks the new player's name (the first-name dialog).</summary>
    Task<string> AskUserNameAsync();

    /// <summary>
    /// Asks, with <paramref name="message"/>, whether to start over when the stored account cannot be used (the backend
    /// no longer knows it, or the device cannot read it).
    /// </summary>
    Task<bool> ConfirmStartOverAsync(string message);
}

/// <summary>The game's dialogs for <see cref="IPlayerDialogs"/>.</summary>
public sealed class PlayerDialogs : IPlayerDialogs
{
    public Task ShowMessageAsync(string message) => DialogService.ShowMessageAsync(message);

    public async Task<string> AskUserNameAsync()
    {
        var content = await DialogCreator.CreateAsync<DialogInitialUserNameContent>();
        content.Initialize();
        return await content.ShowAsync();
    }

    public async Task<bool> ConfirmStartOverAsync(string message)
    {
        var content = await DialogCreator.CreateAsync<DialogStartOverContent>();
        content.Initialize(message);
        return await content.ShowAsync();
    }
}
