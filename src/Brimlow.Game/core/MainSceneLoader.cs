using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>Lives in the "_Plug" scene: loads "_Game" as soon as it starts, which restarts the game.</summary>
public sealed class MainSceneLoader : Behaviour
{
    public const string GAME_SCENE = "_Game";

    protected override void Start() => Host.Scenes.LoadScene(GAME_SCENE);
}
