using System.Globalization;
using Brimlow.Engine;

namespace Brimlow.Dev;

/// <summary>Raises a test error; the button dispatch catches it and writes it to the error log, and the game goes on.</summary>
public sealed class DevButtonCrash : Behaviour
{
    public const string MESSAGE = "Simulated crash, time: ";

    public void SimulateCrash() =>
        throw new InvalidOperationException(MESSAGE + DateTime.UtcNow.ToLocalTime().ToString("yy-MMM-dd ddd, hh:mm:ss", CultureInfo.InvariantCulture));
}
