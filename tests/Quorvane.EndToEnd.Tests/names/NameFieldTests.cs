using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.online;

namespace Quorvane.EndToEnd.Tests.names;

/// <summary>A name typed into the registration's field reaches the backend as typed, and its verdict is shown.</summary>
[Collection(LiveCollection.Name)]
public sealed class NameFieldTests : IAsyncLifetime
{
    OnlinePlayer player;

    public async Task InitializeAsync() => player = await OnlinePlayer.StartAsync();

    public async Task DisposeAsync() => await player.DisposeAsync();

    [Fact]
    public void The_display_name_field_keeps_what_is_typed_and_shows_why_the_backend_refuses_it()
    {
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        player.Tap("NewAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        player.Tap("NextButton");
        player.StepUntil(() => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());

        string Refusal(string typed)
        {
            player.TypeInto(connect.displayNameField, typed);
            Assert.Equal(typed, connect.displayNameField.text);
            player.Tap("NextButton");
            player.StepUntil(() => connect.errorText.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
            Assert.Equal("Main", player.Scene);
            Assert.True(connect.displayNameField.interactable);
            return connect.errorText.text;
        }

        Assert.Equal("Display name must be alphanumeric.", Refusal("Al!ce Smith"));
        Assert.Equal("Display name cannot be longer than 26 characters", Refusal(new string('a', 40)));

        // What the font cannot draw never enters the field; the field says why at once.
        player.TypeInto(connect.displayNameField, "Mayor東京🏰");
        Assert.Equal("Mayor", connect.displayNameField.text);
        Assert.True(connect.errorText.gameObject.ActiveSelf);
        Assert.Equal("Display name must be alphanumeric.", connect.errorText.text);

        // Letters beyond ASCII are letters: a 26-character name of them is taken as typed.
        string name = "Zoë" + new string('ï', 20) + "Łód";
        player.TypeInto(connect.displayNameField, name);
        player.Tap("NextButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        Assert.Equal(name, OnlinePlayer.Data.user.displayName);
    }
}
