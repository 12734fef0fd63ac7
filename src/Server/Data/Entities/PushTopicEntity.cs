/*
 * Ties one push device to one topic, once per pair.
 */
namespace Duovel.Server.Data.Entities;

public sealed class PushTopicEntity
{
    public long Id { get; set; }
    public long DeviceId { get; set; }
    public string Topic { get; set; } = "";
}
