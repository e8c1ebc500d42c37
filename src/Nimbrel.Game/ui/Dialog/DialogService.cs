using Nimbrel.Dialog;

namespace Nimbrel;

/// <summary>The system's message box.</summary>
public static class DialogService
{
    /// <summary>Shows the message in the plain dialog; completes when the player has pressed OK and it has closed.</summary>
    public static async Task ShowMessageAsync(string message)
    {
        var content = await DialogCreator.CreateAsync<DialogSimpleContent>();
        content.Initialize(message);
        await content.ShowAsync();
    }
}
