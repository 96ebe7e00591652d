using System.Text;
using Engine;

namespace Game.Tools;

/// <summary>Text pieces of the development reports, and the report of the post-processing volumes.</summary>
public static class MonitorUtil
{
    private const string Separator = "==================================";

    /// <summary>The text coloured green when it holds, red when it does not.</summary>
    public static string GetValidateInfo(string info, bool validate) =>
        string.Format("<color={0}>{1}</color>", validate ? "green" : "red", info);

    public static string GetVolumeComponentInfo(VolumeComponent com) => "|-" + "Name : " + com.GetType().Name + "\n";

    public static string GetVolumeInfo(Volume volume)
    {
        var go = volume.GameObject;
        var text = new StringBuilder()
            .Append("Name : ").Append(go.GetPath()).Append('\n')
            .Append("Priority : ").Append(volume.Priority).Append('\n')
            .Append("Weight : ").Append(volume.Weight).Append('\n')
            .Append("Layer : ").Append(LayerMask.LayerToName(go.Layer)).Append('\n')
            .Append("IsActive : ").Append(go.ActiveInHierarchy ? "True" : "False").Append('\n');
        // the profile that applies, read without giving the volume a copy of its own
        if (volume.Applied is { } profile)
        {
            foreach (var component in profile.Components)
                text.Append(GetValidateInfo(GetVolumeComponentInfo(component), component.Active && go.ActiveInHierarchy));
        }
        return text.ToString();
    }

    /// <summary>Every volume, inactive ones too, the highest priority first; nothing is logged.</summary>
    public static string LogVolumeInfo()
    {
        var text = new StringBuilder();
        var volumes = Engine.Object.FindObjectsOfType<Volume>(true).OrderByDescending(v => v.Priority).ToList();
        for (var i = 0; i < volumes.Count; i++)
        {
            text.Append(Separator).Append('\n');
            text.Append(GetValidateInfo(string.Format("【{0}】", i + 1) + GetVolumeInfo(volumes[i]), volumes[i].GameObject.ActiveInHierarchy));
        }
        return text.ToString();
    }
}
