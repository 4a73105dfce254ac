/*
 * Checks a component that stores a bool and a scene object and holds one list of listeners for
 * true and one for false. Setting the bool stores it and then fires the list that matches; the
 * second test does this on a copy made from a template, to see which objects its references and
 * listeners reach.
 */
using TriFret.Game.Common;
using TriFret.Platform;

namespace TriFret.Game.Tests.Common;

public class AttachedDataTests
{
    [Theory]
    [InlineData("T", "T")]
    [InlineData("TT", "TT")]
    [InlineData("FF", "FF")]
    [InlineData("TFT", "TFT")]
    public void SettingTheBoolFiresTheMatchingListEveryTime(string values, string expectedFirings)
    {
        _ = new HeadlessHost();
        var holder = new GameObject("switch_data").AddComponent<AttachedData>();
        var fired = new List<char>();
        var seenInList = new List<bool>();
        holder.onTrueBoolData.Add(() => fired.Add('T'));
        holder.onFalseBoolData.Add(() => fired.Add('F'));
        // The value is stored before the lists fire, so their listeners read the new one.
        holder.onTrueBoolData.Add(holder, h => seenInList.Add(h.get_bool_data()));
        holder.onFalseBoolData.Add(holder, h => seenInList.Add(h.get_bool_data()));

        foreach (var v in values)
        {
            // Setting the value it already has fires again: "TT" gives two firings, not one.
            holder.set_bool_data(v == 'T');
        }

        Assert.Equal(expectedFirings, new string([.. fired]));
        Assert.Equal(values.Select(v => v == 'T'), seenInList);
    }

    [Fact]
    public void ACopiedHolderFiresOnTheCopiesObjects()
    {
        _ = new HeadlessHost();
        var template = GameObject.CreateTemplate("menu_item_template");
        var light = new GameObject("light", template.Transform);
        var holder = new GameObject("link_button", template.Transform).AddComponent<AttachedData>();
        holder.set_scene_object_data(light);
        // The light is passed as the listener's target and not captured by the lambda; in the
        // copy, the listener then acts on the copied light.
        holder.onTrueBoolData.Add(light, l => l.SetActive(false));

        var copy = GameObject.Instantiate(template);
        var copiedHolder = copy.Transform.Find("link_button")!.GameObject.GetComponent<AttachedData>()!;
        var copiedLight = copy.Transform.Find("light")!.GameObject;
        copiedHolder.set_bool_data(true);

        Assert.Same(copiedLight, copiedHolder.get_scene_object_data());
        Assert.False(copiedLight.ActiveSelf);
        // The template's own light must stay on, or the copy would still share its listener's
        // target.
        Assert.True(light.ActiveSelf);
    }
}
