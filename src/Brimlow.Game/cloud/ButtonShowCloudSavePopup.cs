using System.Globalization;
using Brimlow.Art;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>The settings row that opens the cloud save popup.</summary>
public sealed class ButtonShowCloudSavePopup : Behaviour
{
    public void ShowPopup() => CloudSavePopup.instance?.Appear();
}
