using System.Text.Json.Serialization;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The mode-group list data asset. An entry's index is its mode index: it picks the job's switcher in
/// the gameplay scene and indexes the experience table that unlocks the group.</summary>
public sealed class LM_ModeLevelGroups : IContentChecked
{
    public const string AssetName = "LM_ModeLevelGroups";

    [JsonInclude] public List<GroupsClass> ModeObject_ = new();

    /// <summary>An entry's index is a job's mode index, so every entry must name a job the game has.</summary>
    public void Check(ContentCheck c)
    {
        if (!c.NotEmpty(ModeObject_, "ModeObject_")) return;
        var jobs = Enum.GetNames<LM_MisionEnum>();
        for (int i = 0; i < ModeObject_.Count; i++)
            if (!c.OneOf(ModeObject_[i].GroupName, $"ModeObject_[{i}].GroupName", jobs, "job")) return;
    }

    public sealed class GroupsClass
    {
        [JsonInclude] public string GroupName = "NewName";
        [JsonInclude] public string ButtonDescription = "";
        [JsonInclude] public string Argument = "";
        [JsonInclude] public bool UnUnLocked;
    }
}
