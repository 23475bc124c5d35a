/// <summary>A parameter value reported together with its allowed range; the store keeps only the value.</summary>
namespace Scene.Core;

public class MinMaxParameter
{
    public float value;
    public float min;
    public float max;

    public MinMaxParameter() { }

    public MinMaxParameter(float value, float min, float max)
    {
        this.value = value;
        this.min = min;
        this.max = max;
    }

    public override string ToString() => ValueTexts.toText(value) + " [" + ValueTexts.toText(min) + ", " + ValueTexts.toText(max) + "]";
}
