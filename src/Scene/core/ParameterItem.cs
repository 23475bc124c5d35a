/// <summary>One parameter in a project file: the member's name as declared and its value's text (null for no value).</summary>
namespace Scene.Core;

public class ParameterItem
{
    public string name = "";
    public string? value;

    public ParameterItem() { }

    public ParameterItem(Parameter parameter, object? obj)
    {
        name = parameter.ToString();
        value = obj == null ? null : ValueTexts.toText(obj);
    }
}
