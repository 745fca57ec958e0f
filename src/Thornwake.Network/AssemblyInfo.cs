namespace Thornwake.Network;
