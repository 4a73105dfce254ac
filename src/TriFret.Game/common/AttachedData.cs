using TriFret.Platform;

namespace TriFret.Game.Common;

/// <summary>
/// Carries one typed value for others to find by the name of its object. Controllers reach their
/// panels, prompts and templates through named children (names ending in "_data" by convention)
/// whose scene-object value is the object wanted; the text value may carry a link. Setting the bool
/// value fires <see cref="onTrueBoolData"/> or <see cref="onFalseBoolData"/> every time, changed
/// or not. Main thread only.
/// </summary>
public sealed class AttachedData : Behaviour
{
    /// <summary>Which value this holder is meant to carry (a hint; nothing reads it).</summary>
    public data_type type;

    public float float_data;

    public int int_data;

    public string string_data = string.Empty;

    public bool bool_data;

    public GameObject? scene_object_data;

    /// <summary>Fired by <see cref="set_bool_data"/> with true.</summary>
    public EventList onTrueBoolData = new();

    /// <summary>Fired by <see cref="set_bool_data"/> with false.</summary>
    public EventList onFalseBoolData = new();

    public float get_float_data() => float_data;

    public int get_int_data() => int_data;

    public string get_string_data() => string_data;

    public bool get_bool_data() => bool_data;

    public GameObject? get_scene_object_data() => scene_object_data;

    public void set_float_data(float data) => float_data = data;

    public void set_int_data(int data) => int_data = data;

    public void set_string_data(string data) => string_data = data;

    public void set_scene_object_data(GameObject? data) => scene_object_data = data;

    /// <summary>Stores the value, then fires the list that matches it.</summary>
    public void set_bool_data(bool data)
    {
        bool_data = data;
        if (data)
        {
            onTrueBoolData.Invoke();
        }
        else
        {
            onFalseBoolData.Invoke();
        }
    }
}
