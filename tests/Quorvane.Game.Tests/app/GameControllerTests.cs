/*
 * Checks that one live game controller carries over from scene to scene, and how pausing and the
 * main menu affect time and the signed-in user. Each test opens a HeadlessHost, registers scenes
 * through controllerScene and loads the first by name. Loads and delayed effects show up only as
 * frames are stepped, so the asserts follow a Step call wherever a change needs one.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.app;

public class GameControllerTests
{
    static void controllerScene(string name, bool demo)
    {
        SceneManager.Register(name, scene =>
        {
            // Scene objects are wired while inactive, so Awake sees the scene's settings.
            var obj = new GameObject("GameController");
            obj.SetActive(false);
            obj.AddComponent<GameController>().demoMode = demo;
            obj.SetActive(true);
        });
    }

    [Fact]
    public void a_later_scene_hands_its_demo_flag_to_the_live_controller_and_removes_its_own()
    {
        using var host = new HeadlessHost();
        controllerScene("Start", false);
        controllerScene("Main", true);
        controllerScene("Game", false);
        host.LoadScene("Start");
        var first = GameController.controller;
        // The Main scene's factory never sets environment, so reading "dev" after the load proves
        // that the first instance lived on with its fields.
        first.environment = "dev";

        GameController.loadMainScene();
        host.Step(2);

        Assert.Same(first, GameController.controller);
        Assert.True(first.demoMode);
        Assert.Equal(ControllerMode.Main, GameController.getControllerMode());
        Assert.Equal("dev", first.environment);
        Assert.Single(GameObject.FindObjectsOfType<GameController>());

        GameController.loadGameScene();
        host.Step(2);
        Assert.False(first.demoMode);
        Assert.Equal(ControllerMode.Game, GameController.getControllerMode());
    }

    [Fact]
    public void pause_stops_time_and_play_and_unpause_restores_play_one_frame_later()
    {
        using var host = new HeadlessHost();
        controllerScene("Start", false);
        host.LoadScene("Start");
        var controller = GameController.controller;

        controller.pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(controller.isPlaying());

        controller.unpause();
        Assert.Equal(1f, Time.timeScale);
        // The time scale is back at once, but isPlaying stays false until the next frame has been
        // stepped.
        Assert.False(controller.isPlaying());
        host.Step();
        Assert.True(controller.isPlaying());
    }

    [Fact]
    public void loading_the_main_menu_signs_the_user_out_of_the_game_state()
    {
        using var host = new HeadlessHost();
        controllerScene("Start", false);
        controllerScene("Main", true);
        host.LoadScene("Start");
        GameDataManager.createGameDataWithUser("u", "l", "", "d", "s", false, 0, "");
        Assert.NotNull(GameDataManager.getGameData());

        // Pausing first puts the time scale at 0, so the closing check for 1 shows that loading
        // the main scene restores it.
        GameController.controller.pause();
        GameController.loadMainScene();
        host.Step(2);

        Assert.Null(GameDataManager.getGameData());
        Assert.Equal(1f, Time.timeScale);
    }
}
