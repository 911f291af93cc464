namespace Tidewright;

public class Message : IMessage
{
    protected string m_name;
    protected string m_type;
    protected object m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object body) : this(name, body, null) { }

    public Message(string name, object body, string type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;
    public virtual object Body { get => m_body; set => m_body = value; }
    public virtual string Type { get => m_type; set => m_type = value; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body is null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");
}
