// Names for the event-list kinds that scene components bind in the game: the engine's event lists
// with no argument and with one argument of each kind a binding may pass along. They are aliases,
// not new types, so a list built by a scene builder with the engine's type is the same list here.
// The engine reports trigger entries only (no collision contacts), so there is no collision kind.
global using SimpleEvent = TriFret.Platform.EventList;
global using TriggerColliderEvent = TriFret.Platform.EventList<TriFret.Platform.Collider>;
global using SceneObjectEvent = TriFret.Platform.EventList<TriFret.Platform.GameObject>;
global using JsonNodeEvent = TriFret.Platform.EventList<TriFret.Platform.Json.JsonNode>;
global using StoredSettingsEvent = TriFret.Platform.EventList<TriFret.Platform.StoredSettings>;
global using StringEvent = TriFret.Platform.EventList<string>;
