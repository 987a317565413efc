/*
 * Tests the map's rewarded video from the button press to the backend's answer. Each test puts a
 * new player on the map, and those that show an advert wait for the button and step one-second
 * frames, since the countdown runs on frame time. The app claims the reward itself, and the tests
 * see the outcome in the dialog, the gem count and the log. The static helpers look up live
 * objects on each use, so the map must be loaded before they are called.
 */
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.map;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Platform.Adverts;

namespace Quorvane.EndToEnd.Tests.services;

/// <summary>The map's rewarded video with house adverts from the real backend, and the backend's grant.</summary>
[Collection(LiveCollection.Name)]
public class RewardedVideoTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static AdMobManager ads => GameObject.FindObjectOfType<AdMobManager>();
    static GameObject button => ads.rewardVideoAdButton;
    /// <summary>
    /// Follows whichever provider is installed at the moment, and the cast throws if that is not a
    /// house provider.
    /// </summary>
    static HouseAdvertProvider house => (HouseAdvertProvider)RewardBasedVideoAd.Instance.Provider;
    static DialogPanelManager dialog => DialogPanelManager.dialogPanelManager;
    static long gems => GameDataManager.getGameData().userResources.gem;

    /// <summary>
    /// The limit of 30 one-second frames is twice the 15-second countdown. With no advert showing,
    /// the null-conditional test stays false and the assertion fails at the limit.
    /// </summary>
    void watchToTheEnd()
    {
        // Whole seconds per frame: the countdown runs on the frames' time.
        Assert.True(world.host.StepUntil(() => house.Showing?.IsRewarded == true, 30, 1f));
    }

    [Fact]
    public void A_watched_advert_is_granted_once_by_the_backend_even_when_the_reward_is_reported_twice()
    {
        world.newPlayerOnMap();
        world.live.StepUntil(() => button.ActiveSelf, 300);
        long before = gems;

        button.GetComponent<Button>().Press();
        Assert.False(button.ActiveSelf);
        // Kept in a local because house.Showing becomes null once the advert is closed.
        var overlay = house.Showing;
        Assert.NotNull(overlay);
        Assert.Equal("Reward in 15", overlay.CountdownText.text);
        Assert.Equal("Watch to the end to earn 5 gems.", overlay.HintText.text);

        int frames = 0;
        // Stepping frame by frame stops as soon as the reward is earned, which leaves the claim
        // open for the second report.
        while (!overlay.IsRewarded && frames++ < 30)
            world.host.Step(1, 1f);
        Assert.True(overlay.IsRewarded);
        // The service reports the same reward again before the backend has answered.
        ads.handleRewardBasedVideoRewarded(new AdvertReward("gem", 5));
        world.live.StepUntil(() => dialog.isShown());
        Assert.Equal("You have been rewarded 5 gems.", dialog.messageText.text);
        // Two reports of 5 gems must add 5 and not 10.
        Assert.Equal(before + 5, gems);
        Assert.Contains(world.live.LogLines, l => l.Contains("repeated reward ignored"));
        Assert.DoesNotContain(world.live.LogLines, l => l.Contains("handleRewardAdFailure"));

        overlay.CloseButton.Press();
        Assert.Null(house.Showing);
        Assert.False(button.ActiveSelf);
        // The grant starts a new cool-down of an hour, which is why the button stays hidden after
        // closing.
        Assert.Equal(3600, GameDataManager.getGameData().nextRewardVideoRemainTimeInSeconds);
    }

    [Fact]
    public void The_button_waits_for_the_cool_down_and_an_early_close_grants_nothing()
    {
        world.newPlayerOnMap();
        world.live.StepUntil(() => button.ActiveSelf, 300);
        var data = GameDataManager.getGameData();

        // 3599 whole seconds since the last update: still cooling down; 3600: ready.
        data.nextRewardVideoRemainTimeInSeconds = 3600;
        // 3599.9 seconds must not be rounded up to the 3600 required.
        data.gameDataRefreshTime = Time.UtcNow.Ticks - TimeSpan.FromSeconds(3599.9).Ticks;
        Assert.False(ads.hasEnoughTimePassedForLastRewardVideoClaim());
        // No frame is stepped here, so the button is refreshed by hand after the data changes.
        ads.refreshRewardVideoAdButtonState();
        Assert.False(button.ActiveSelf);
        // Pressing a button that is no longer ready only hides it.
        ads.showRewardVideoAd();
        Assert.Null(house.Showing);
        data.gameDataRefreshTime = Time.UtcNow.Ticks - TimeSpan.FromSeconds(3600).Ticks;
        Assert.True(ads.hasEnoughTimePassedForLastRewardVideoClaim());
        ads.refreshRewardVideoAdButtonState();
        Assert.True(button.ActiveSelf);

        long before = gems;
        button.GetComponent<Button>().Press();
        world.host.Step(5, 1f);
        // Five one-second frames take the countdown from 15 to 10.
        Assert.Equal("Reward in 10", house.Showing.CountdownText.text);
        house.Showing.CloseButton.Press();
        // A few more frames give a late dialog or gem change the chance to appear before the
        // checks.
        world.host.Step(5);
        Assert.Null(house.Showing);
        Assert.False(dialog.isShown());
        Assert.Equal(before, gems);
        Assert.Contains(world.live.LogLines, l => l.Contains("closed before the reward"));

        // The routine loads the next advert and shows the button again within a minute.
        Assert.True(world.host.StepUntil(() => button.ActiveSelf, 70, 1f));
    }

    [Fact]
    public void A_reward_the_backend_refuses_says_so_and_grants_nothing()
    {
        world.newPlayerOnMap();
        world.live.StepUntil(() => button.ActiveSelf, 300);
        button.GetComponent<Button>().Press();
        watchToTheEnd();
        world.live.StepUntil(() => dialog.isShown());
        // Dismissed first, because the second wait is also for a shown dialog and this one would
        // satisfy it at once.
        dialog.okeyButton.Press();
        house.Showing.CloseButton.Press();
        long afterFirst = gems;

        // A client whose clock runs ahead thinks the cool-down is over; the backend does not.
        GameDataManager.getGameData().gameDataRefreshTime -= TimeSpan.FromHours(2).Ticks;
        // Two hours exceed the one-hour cool-down, so the client shows the button again once its
        // routine has run.
        Assert.True(world.host.StepUntil(() => button.ActiveSelf, 70, 1f));
        button.GetComponent<Button>().Press();
        watchToTheEnd();
        world.live.StepUntil(() => dialog.isShown());
        Assert.Equal("Sorry!  Unable to confirm reward.", dialog.messageText.text);
        Assert.Equal(afterFirst, gems);
        Assert.Contains(world.live.LogLines, l => l == "[ZRK] AdMobManager.handleRewardAdFailure message=Reward not available yet");
    }

    [Fact]
    public void An_advert_that_cannot_be_loaded_is_reported_and_shows_no_button()
    {
        world.newPlayerOnMap();
        string failure = null;
        var provider = new HouseAdvertProvider(() => new Uri("http://127.0.0.1:9/"));
        // Subscribed before loading starts, so the failure cannot be missed.
        provider.FailedToLoad += m => failure = m;
        // Replaces the provider that the map started with, so the load below goes to the
        // unreachable server.
        RewardBasedVideoAd.Install(provider);
        ads.loadRewardBasedVideoAd();
        world.live.StepUntil(() => failure != null, 600);
        Assert.StartsWith("advert server not reached", failure);
        Assert.False(RewardBasedVideoAd.Instance.IsLoaded);
        Assert.False(button.ActiveSelf);
        Assert.Contains(world.live.LogLines, l => l.StartsWith("[ZRK] AdMobManager.handleRewardBasedVideoFailedToLoad message=advert server not reached"));
    }
}
