/*
 * Gives the abstract EventBaseRecorder a concrete type, inheriting its counter and private
 * handler.
 */
namespace Workshop.Platform.Tests.Animation;

public sealed class DerivedEventRecorder : EventBaseRecorder
{
}
