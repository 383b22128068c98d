/*
 * Carries the level groups as JSON data and validates them. Check walks groups, then their levels,
 * and stops at the first empty required text. LevelManager_Functions then finds levels here by
 * name or index and sizes each group's unlock and time records by its level count.
 */
using System.Text.Json.Serialization;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The level container data asset: every level group, each with its levels in play order.
/// A group's index in <see cref="Groups"/> is its group number.</summary>
public sealed class LM_LevelsContainer : IContentChecked
{
    public const string AssetName = "LM_LevelsContainer";

    [JsonInclude] public string LoadingScenestring = "";
    [JsonInclude] public List<GroupsClass> Groups = new();

    // Authoring bookkeeping; kept so the asset round-trips, never read while playing.
    [JsonInclude] public List<string> LevelManager_to_BuildSetings = new();
    [JsonInclude] public List<string> PBuild_LevelManagerOK = new();
    [JsonInclude] public List<string> PBuild_to_LevelManager = new();
    [JsonInclude] public int GroupNum;
    [JsonInclude] public int integ;

    public void Check(ContentCheck c)
    {
        if (!c.NotEmpty(Groups, "Groups")) return;
        for (int g = 0; g < Groups.Count && !c.Failed; g++)
        {
            var group = c.In($"Groups[{g}]");
            if (!group.NotEmpty(Groups[g].GroupName, "GroupName")) return;
            // A group with no levels passes, since only the entries present are checked.
            for (int l = 0; l < Groups[g].SceneObject_.Count; l++)
            {
                var level = group.In($"SceneObject_[{l}]");
                if (!level.NotEmpty(Groups[g].SceneObject_[l].NameScene, "NameScene")
                    || !level.NotEmpty(Groups[g].SceneObject_[l].SceneLoadString, "SceneLoadString")) return;
            }
        }
    }

    /// <summary>
    /// The new group's GroupName is empty, so Check refuses the asset until it is named.
    /// </summary>
    public void AddNew() => Groups.Add(new GroupsClass());

    public void Remove(int index)
    {
        // An index out of range is ignored; a removal lowers the group number of each later group
        // by one.
        if (index >= 0 && index < Groups.Count) Groups.RemoveAt(index);
    }

    public sealed class GroupsClass
    {
        [JsonInclude] public string GroupName = "";
        [JsonInclude] public List<Object_> SceneObject_ = new();
    }

    public sealed class Object_
    {
        /// <summary>
        /// Lookup key for levels; when two share a name, FindGroupNumByLevelName returns the last
        /// match's group.
        /// </summary>
        [JsonInclude] public string NameScene = "newScene";
        [JsonInclude] public string SceneLoadString = "";
        [JsonInclude] public string ScenePath = "";
        [JsonInclude] public string Argument = "";
        [JsonInclude] public string Argument_2 = "";
        /// <summary>
        /// BuildFirstRecords adds one '0' per flagged level, so two flags give "00", which opens
        /// levels 1 and 2.
        /// </summary>
        [JsonInclude] public bool UnLocked;
    }
}
