using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>Shows a search field's clear button only while the field holds text, whoever changed it.</summary>
public sealed class ClearButtonFollower : Component
{
    public InputField? Field;
    public GameObject? Clear;

    protected override void Update()
    {
        if (Field != null && Clear != null) Clear.SetActive(Field.Text.Length > 0);
    }

    protected override void RemapAfterClone(CloneMap map)
    {
        Field = map.Map(Field);
        Clear = map.Map(Clear);
    }
}
