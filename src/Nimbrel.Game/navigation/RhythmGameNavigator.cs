/*
 * Moves the player from a play to the next screen. Each method names one route and gives the
 * router a function that yields the entry value, plus optional callbacks for before and after the
 * entry. The class itself keeps only the router, and the returned task is the router's own.
 */
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using R3;

namespace Nimbrel;

/// <summary>The play's exits through the route table.</summary>
public sealed class RhythmGameNavigator(IScreenRouter router) : IRhythmGameNavigator
{
    private readonly IScreenRouter _router = router ?? throw new ArgumentNullException(nameof(router));

    /// <summary>
    /// The entry is built when the router runs the function, from the arguments captured here.
    /// </summary>
    public Task ToResultAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption, Action? afterEntry) =>
        _router.GoAsync(Routes.RhythmGameResult, () => Task.FromResult(new RhythmGameResultEntry(resultModel, playOption)), null, afterEntry);

    public Task ToLoadingAsync(Func<Task<RhythmGameLoadingEntry>> prepare, Action? afterEntry)
    {
        // Thrown at the call itself, before the router is involved.
        ArgumentNullException.ThrowIfNull(prepare);
        return _router.GoAsync(Routes.RhythmGameLoading, prepare, null, afterEntry);
    }

    /// <summary>
    /// A null song is passed on unchanged, as the route accepts it.
    /// </summary>
    public Task ToMusicSelectAsync(MusicId? initialMusicId, Action? beforeEntry) =>
        _router.GoAsync(Routes.MusicSelect, () => Task.FromResult(initialMusicId), beforeEntry, null);

    public Task ToCourseSelectAsync(Action? beforeEntry) =>
        _router.GoAsync(Routes.CourseSelect, static () => Task.FromResult(Unit.Default), beforeEntry, null);

    /// <summary>
    /// ScenarioLabel is left at null, so no label is passed from here.
    /// </summary>
    public Task ToStoryAsync(bool playBgm, Action? beforeEntry) =>
        _router.GoAsync(Routes.Story, () => Task.FromResult(new StoryEntry(playBgm)), beforeEntry, null);

    public Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string? nextStoryLabel, Action? beforeEntry, Action? afterEntry) =>
        _router.GoAsync(Routes.StoryMusicDifficultySelect, () => Task.FromResult(new StoryMusicDifficultySelectEntry(musicId, nextStoryLabel)), beforeEntry, afterEntry);

    public Task ToDevelopmentMusicSelectAsync(Action? beforeEntry) =>
        _router.GoAsync(Routes.DevelopmentMusicSelect, static () => Task.FromResult(Unit.Default), beforeEntry, null);

    public Task ToHomeAsync(Action? beforeEntry) =>
        _router.GoAsync(Routes.Home, static () => Task.FromResult(Unit.Default), beforeEntry, null);
}
