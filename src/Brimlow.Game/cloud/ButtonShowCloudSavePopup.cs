using Brimlow.Engine;

namespace Brimlow.Cloud;

/// <summary>The settings row that opens the cloud save popup.</summary>
public sealed class ButtonShowCloudSavePopup : Behaviour
{
    public void ShowPopup() => CloudSavePopup.instance?.Appear();
}
