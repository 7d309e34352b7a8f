using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>One labelled row of a record list: a label from the text table, a value and a divider line.</summary>
public sealed class RecordNode : Component
{
    public LocalizationText? localizationText;
    public Text? value;
    public GameObject? lineObject;

    public void SetInfo(string titleKey, string valueString, bool lineActive)
    {
        localizationText?.SetKey(titleKey);
        if (value != null) value.text = valueString;
        lineObject?.SetActive(lineActive);
    }
}
