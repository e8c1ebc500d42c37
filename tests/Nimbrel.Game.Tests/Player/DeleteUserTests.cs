/*
 * Checks DeleteUserUseCase against a booted game with a fake backend and recorded dialogs.
 * SignedUp fills an account and logs in, so that the services hold real state, and Delete then
 * runs the use case to its end. The tests compare the message shown with what is left in the
 * backend, the device store and the services.
 */
using Autofac;
using Nimbrel.Api;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

public sealed class DeleteUserTests : IDisposable
{
    /// <summary>
    /// With 0.0.0 as both latest and minimum, no app version counts as too old, and maintenance is
    /// off, so the status check lets the login through.
    /// </summary>
    private const string OpenStatus = "{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":false}}";
    private readonly ProgressFixture _f = new();
    private readonly FakePlayerDialogs _dialogs = new();

    public DeleteUserTests()
    {
        _f.Songs((10, MusicReleaseType.Story, 0)).Charts((1001, 10, ChartDifficulty.Beginner, 10))
            .Records((1001, "{\"_bestScore\":900000,\"_playCount\":1}"))
            .Boot(services: b => b.RegisterInstance(_dialogs).As<IPlayerDialogs>());
        _f.Backend.Documents[ResourceApi.StatusPath] = OpenStatus;
    }

    private List<string> _messages => _dialogs.Messages;

    public void Dispose() => _f.Dispose();

    private void Delete() => _f.Host.Run(_f.Get<DeleteUserUseCase>().ExecuteAsync());

    private FakeBackend.Account SignedUp()
    {
        // The account data is filled in before the login because the login is what loads it into
        // the services. The coins, song 10 and icon 5 give the deletion something visible to
        // clear.
        var account = _f.Player.SignedUpAccount();
        account.Data["COIN"] = "700";
        account.Data[MusicReleaseRepository.Key] = "10";
        account.Data[IconRepository.Key] = "5";
        Assert.Equal(LoginUseCase.LoginResultType.Success, _f.Host.Run(_f.Get<LoginUseCase>().ExecuteAsync()).Type);
        _f.Get<UserService>().SetIcon(new IconId(5));
        return account;
    }

    [Fact]
    public void WithoutAStoredIdThereIsNothingToDelete()
    {
        Delete();

        Assert.Equal(["データが存在しません"], _messages);
        // The missing id is noticed on the device, before any backend call is made.
        Assert.Empty(_f.Backend.Calls);
    }

    [Theory]
    [InlineData("maintenance")]
    [InlineData("refused")]
    public void AFailedDeletionKeepsEverything(string failure)
    {
        SignedUp();
        // The failure is set up only after SignedUp, since its login has to succeed first.
        if (failure == "maintenance")
        {
            _f.Backend.Documents[ResourceApi.StatusPath] = "{\"app\":{\"latest\":{\"desktop\":\"0.0.0\"},\"minimum\":{\"desktop\":\"0.0.0\"}},\"maintenance\":{\"is_maintenance\":true}}";
        }
        else
        {
            _f.Backend.FailWhen = name => name == nameof(FakeBackend.ExecuteServerFunctionAsync);
        }

        Delete();

        Assert.Equal(["データの削除に失敗しました"], _messages);
        Assert.Single(_f.Backend.Accounts);
        // The two cases stop at different points: under maintenance the delete function is not
        // called at all, while in the refused case it is called and fails. Local data must survive
        // both.
        Assert.Equal(failure == "refused", _f.Backend.Calls.Contains(nameof(FakeBackend.ExecuteServerFunctionAsync)));
        Assert.True(_f.Get<UserService>().Exists);
        Assert.Equal(700, _f.Get<CoinService>().Coin.CurrentValue);
        Assert.Equal(900_000, _f.Get<ChartScoreService>().GetSaveData(new ChartId(1001)).BestScore);
        Assert.Equal(5, _f.Get<UserService>().Load().ProfileIconId.Value);
    }

    [Fact]
    public void ADeletionWipesTheAccountTheDeviceAndEveryRepositoryAndLogsOut()
    {
        SignedUp();

        Delete();

        Assert.Equal(["データを削除しました"], _messages);
        Assert.Empty(_f.Backend.Accounts);
        Assert.False(_f.Backend.IsLoggedIn);
        // The whole device store has to be empty, including the saved id and chart records, or the
        // next start would find parts of the deleted user.
        Assert.Empty(Preferences.Keys);
        // The services are the same instances that served the login, with no restart in between,
        // so these checks prove that memory is cleared too and not just the stored data.
        var user = _f.Get<UserService>();
        Assert.False(user.Exists);
        Assert.False(user.TryGetBackendPlayerId(out _));
        Assert.Equal(UserEntity.CreateDefault(), user.GetUserEntity());
        Assert.Equal((0, 0), (_f.Get<CoinService>().Coin.CurrentValue, _f.Get<CoinService>().TotalCoin.CurrentValue));
        Assert.False(_f.Get<MusicReleaseService>().IsReleased(new MusicId(10)));
        Assert.False(_f.Get<IconService>().IsReleased(new IconId(5)));
        // The record seeded in the constructor had a best of 900,000, and the rate computed from
        // it must drop to zero along with it.
        Assert.Equal(0, _f.Get<ChartScoreService>().GetSaveData(new ChartId(1001)).BestScore);
        Assert.Equal("00.00", _f.Get<ChartScoreService>().Rate.CurrentValue.ToString());
    }
}
