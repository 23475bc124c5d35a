// Commands that carry numbers refuse a number that is not finite. The mapper reads "NaN" and
// "Infinity" written as texts, and turns a number too large for a float into an infinity; such
// a value would end up as a road width, a working-area side or a touch position, and from there
// in every transform and in the saved project. The check runs when the mapper has filled the
// fields; its exception makes the factory log the text and drop the command.

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Scene.Host;

public abstract partial class FloatValueCommand : IJsonOnDeserialized
{
    void IJsonOnDeserialized.OnDeserialized() => FiniteNumbers.require(this, nameof(value), value);
}

public partial class WorkingAreaCommand : IJsonOnDeserialized
{
    void IJsonOnDeserialized.OnDeserialized()
    {
        FiniteNumbers.require(this, nameof(width), width);
        FiniteNumbers.require(this, nameof(height), height);
    }
}

public partial class SetTouchPointCommand : IJsonOnDeserialized
{
    void IJsonOnDeserialized.OnDeserialized()
    {
        FiniteNumbers.require(this, nameof(x), x);
        FiniteNumbers.require(this, nameof(y), y);
    }
}

static class FiniteNumbers
{
    internal static void require(Command command, string field, float number)
    {
        if (float.IsFinite(number)) return;
        throw new JsonException(command.GetType().Name + ": " + field + " is not a finite number: "
            + number.ToString(CultureInfo.InvariantCulture));
    }
}
