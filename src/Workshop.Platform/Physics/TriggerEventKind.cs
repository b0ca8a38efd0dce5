/*
 * Tells which callback a TriggerEvent stands for: overlap begun, lasting or ended.
 */
namespace Workshop.Platform.Physics;

internal enum TriggerEventKind { Enter, Stay, Exit }
