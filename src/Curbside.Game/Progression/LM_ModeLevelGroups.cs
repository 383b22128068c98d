using System.Text.Json.Serialization;

namespace Curbside.Game.Progression;

/// <summary>The mode-group list data asset. An entry's index is its mode index: it picks the job's switcher in
/// the gameplay scene and indexes the experience table that unlocks the group.</summary>
public sealed class LM_ModeLevelGroups
{
    public const string AssetName = "LM_ModeLevelGroups";

    [JsonInclude] public List<GroupsClass> ModeObject_ = new();

    public sealed class GroupsClass
    {
        [JsonInclude] public string GroupName = "NewName";
        [JsonInclude] public string ButtonDescription = "";
        [JsonInclude] public string Argument = "";
        [JsonInclude] public bool UnUnLocked;
    }
}
