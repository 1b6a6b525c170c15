namespace Vantrel.Notifications;

/// <summary>Saves and loads the manager's pending notifications.</summary>
public interface IPendingNotificationsSerializer
{
    void Serialize(IList<PendingNotification> notifications);

    IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform);
}

/// <summary>
/// The pending notifications file: a version byte (0), a 32-bit count, then per record: has-id, id,
/// title, body, subtitle, group, has-badge, badge, delivery ticks (local). Little-endian; strings with
/// the binary writer's 7-bit length prefix and UTF-8.
/// </summary>
public sealed class DefaultSerializer(string filename) : IPendingNotificationsSerializer
{
    public const byte Version = 0;

    private readonly string _filename = filename;

    /// <summary>
    /// Writes the list to a temporary file beside the old one, flushes it to disk and renames it over the
    /// old file, so a failed save (an undated entry, a full disk) leaves the previous file as it was.
    /// </summary>
    public void Serialize(IList<PendingNotification> notifications)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        foreach (PendingNotification pending in notifications)
        {
            if (pending.Notification.DeliveryTime is null)
            {
                throw new InvalidOperationException("a pending notification without a delivery time cannot be saved");
            }
        }

        string temp = _filename + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    Write(writer, notifications);
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(temp, _filename, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void Write(BinaryWriter writer, IList<PendingNotification> notifications)
    {
        writer.Write(Version);
        writer.Write(notifications.Count);
        foreach (PendingNotification pending in notifications)
        {
            IGameNotification n = pending.Notification;
            DateTime delivery = n.DeliveryTime ?? throw new InvalidOperationException("a pending notification without a delivery time cannot be saved");
            writer.Write(n.Id.HasValue);
            if (n.Id is int id)
            {
                writer.Write(id);
            }

            writer.Write(n.Title ?? "");
            writer.Write(n.Body ?? "");
            writer.Write(n.Subtitle ?? "");
            writer.Write(n.Group ?? "");
            writer.Write(n.BadgeNumber.HasValue);
            if (n.BadgeNumber is int badge)
            {
                writer.Write(badge);
            }

            writer.Write(delivery.Ticks);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (!File.Exists(_filename))
        {
            return null;
        }

        using var file = new FileStream(_filename, FileMode.Open, FileAccess.Read);
        using var reader = new BinaryReader(file, System.Text.Encoding.UTF8);
        reader.ReadByte(); // the version; every version so far reads the same
        int count = reader.ReadInt32();
        var result = new List<IGameNotification>(Math.Clamp(count, 0, 1024));
        for (int i = 0; i < count; i++)
        {
            IGameNotification n = platform.CreateNotification();
            if (ReadFlag(reader))
            {
                n.Id = reader.ReadInt32();
            }

            n.Title = ReadText(reader);
            n.Body = ReadText(reader);
            n.Subtitle = ReadText(reader);
            n.Group = ReadText(reader);
            if (ReadFlag(reader))
            {
                n.BadgeNumber = reader.ReadInt32();
            }

            n.DeliveryTime = ReadTime(reader);
            result.Add(n);
        }

        return result;
    }

    // A length prefix that is too long or negative is damage; a cut string stays an end of stream.
    private string ReadText(BinaryReader reader)
    {
        long at = reader.BaseStream.Position;
        try
        {
            return reader.ReadString();
        }
        catch (Exception e) when (e is FormatException || (e is IOException && e is not EndOfStreamException))
        {
            throw new InvalidDataException($"{_filename}: byte {at}: {e.Message}", e);
        }
    }

    private DateTime ReadTime(BinaryReader reader)
    {
        long at = reader.BaseStream.Position;
        long ticks = reader.ReadInt64();
        return ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Local)
            : throw new InvalidDataException($"{_filename}: byte {at}: a delivery time of {ticks} ticks is out of range");
    }

    // A flag byte is 0 or 1; anything else is damage, not "true".
    private bool ReadFlag(BinaryReader reader)
    {
        long at = reader.BaseStream.Position;
        return reader.ReadByte() switch
        {
            0 => false,
            1 => true,
            byte b => throw new InvalidDataException($"{_filename}: byte {at}: a flag of {b}, not 0 or 1"),
        };
    }
}
