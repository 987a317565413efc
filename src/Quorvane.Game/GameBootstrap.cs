/*
 * Wires the app together before anything is shown. Boot starts the sound preparation, calls
 * Register to tie resource paths and scene names to the functions that build them, then loads the
 * start scene, whose name has to be registered by then.
 */
using Quorvane.Content;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>Registers the app's resources and its scenes (the four of the app and the replay screen), and opens the first.</summary>
public static class GameBootstrap
{
    public static void Register()
    {
        // The path variable is new on each pass, so each lambda loads its own material, and only
        // when it is called.
        foreach (var path in GameResources.materialPaths())
            Resources.Register(path, () => GameResources.loadMaterial(path));
        MapSceneModels.register();
        Quorvane.UI.TextSizeSettingManager.applyStored();
        TutorialPictures.register();
        Resources.Register(GameSounds.MASTER_MIXER, () => GameSounds.masterMixer());
        SceneManager.Register(GameController.startSceneString, StartSceneBuilder.build);
        SceneManager.Register(GameController.mainSceneString, MainSceneBuilder.build);
        SceneManager.Register(GameController.mapSceneString, MapSceneBuilder.build);
        SceneManager.Register(GameController.gameSceneString, GameSceneBuilder.build);
        SceneManager.Register(GameController.replaySceneString, ReplaySceneBuilder.build);
    }

    public static void Boot()
    {
        GameSounds.prepareInBackground();
        Register();
        SceneManager.LoadScene(GameController.startSceneString);
    }
}
